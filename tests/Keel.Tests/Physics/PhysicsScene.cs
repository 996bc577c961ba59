using System.Numerics;
using Keel.Physics;
using Keel.Rendering;
using Keel.Scenes;

namespace Keel.Tests.Physics;

/// <summary>A fresh engine and an empty active scene, with helpers for small physics set-ups.</summary>
internal static class PhysicsScene
{
    public static Scene Create()
    {
        return TestScene.Start(name: "physics");
    }

    public static PhysicsWorld World => PhysicsWorld.Get(SceneSystem.ActiveScene)!;

    /// <summary>Runs frames until the world has taken <paramref name="steps"/> more steps (60 fps frames do not match 50 Hz steps).</summary>
    public static void RunSteps(int steps)
    {
        long target = World.StepCount + steps;
        for (int guard = 0; World.StepCount < target; guard++)
        {
            if (guard > steps * 10 + 10) throw new InvalidOperationException($"The physics world stopped stepping at step {World.StepCount}.");
            Engine.RunFrame();
        }
    }

    public static GameObject Box(string name, Vector3 position, Vector3 size, int layer = 0, bool dynamic = false, float mass = 1f)
    {
        var obj = new GameObject(name) { Layer = layer };
        obj.Transform.Position = position;
        obj.AddComponent<BoxCollider>().Size = size;
        if (dynamic) obj.AddComponent<Rigidbody>().Mass = mass;
        return obj;
    }

    public static GameObject Sphere(string name, Vector3 position, float radius, bool dynamic = true)
    {
        var obj = new GameObject(name);
        obj.Transform.Position = position;
        obj.AddComponent<SphereCollider>().Radius = radius;
        if (dynamic) obj.AddComponent<Rigidbody>();
        return obj;
    }

    /// <summary>A flat floor at height <paramref name="y"/> of 1 m quads, wound so its front faces up.</summary>
    public static Mesh FloorMesh(int cellsX, int cellsZ, float y = 0f, Vector3 origin = default)
    {
        var vertices = new Vector3[(cellsX + 1) * (cellsZ + 1)];
        for (int z = 0; z <= cellsZ; z++)
            for (int x = 0; x <= cellsX; x++)
                vertices[z * (cellsX + 1) + x] = origin + new Vector3(x, y, z);
        var indices = new int[cellsX * cellsZ * 6];
        int k = 0;
        for (int z = 0; z < cellsZ; z++)
        {
            for (int x = 0; x < cellsX; x++)
            {
                int a = z * (cellsX + 1) + x, b = a + 1, c = a + cellsX + 1, d = c + 1;
                // cross(c - a, b - a) points up: (0,0,1) × (1,0,0) = (0,1,0)
                indices[k++] = a; indices[k++] = c; indices[k++] = b;
                indices[k++] = b; indices[k++] = c; indices[k++] = d;
            }
        }
        return new Mesh("floor") { Vertices = vertices, Indices = indices };
    }

    public static GameObject Floor(Mesh mesh, int layer = 0)
    {
        var obj = new GameObject("floor") { Layer = layer };
        obj.AddComponent<MeshCollider>().Mesh = mesh;
        return obj;
    }
}
