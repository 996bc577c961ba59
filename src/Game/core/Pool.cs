using Keel.Platform;
using Keel.Scenes;

namespace T1
{
    public static partial class PoolManager
    {
        /// <summary>The pool of one template whose root carries a component of type T.</summary>
        public sealed class Pool<T> : GenericPool where T : Component
        {
            public const float DESTROY_DELAY = 20f;

            public readonly T template;
            public readonly List<T> activeObjects = new();
            public readonly List<(T obj, float expiry)> inactiveObjects = new();
            public Pool<T> I = null!;

            public Pool(T template) => this.template = template;

            public void Initialize(Pool<T> instance, int sizeInitial)
            {
                I = instance;
                IncreasePoolSize(sizeInitial);
            }

            public void IncreasePoolSize(int amount)
            {
                // Room for every copy in either list now, so handing out and returning them never grows a list.
                int total = activeObjects.Count + inactiveObjects.Count + Math.Max(0, amount);
                activeObjects.EnsureCapacity(total);
                inactiveObjects.EnsureCapacity(total);
                for (int i = 0; i < amount; i++)
                {
                    var copy = Component.Instantiate(template, Holder());
                    copy.GameObject.SetActive(false);
                    inactiveObjects.Add((copy, Now + DESTROY_DELAY));
                }
            }

            /// <summary>
            /// Hands out the most recently returned copy, growing the pool by the step when it is empty.
            /// Null only when the pool is empty and the step is 0.
            /// </summary>
            public T? GetObject(int sizeIncreaseStep)
            {
                DropDestroyedInactiveTail();
                if (inactiveObjects.Count == 0) IncreasePoolSize(sizeIncreaseStep);
                if (inactiveObjects.Count == 0)
                {
                    Log.Warning($"Pool of '{template.Name}' is empty and may not grow (step {sizeIncreaseStep}).");
                    return null;
                }
                var (obj, _) = inactiveObjects[^1];
                obj.GameObject.SetActive(true);
                inactiveObjects.RemoveAt(inactiveObjects.Count - 1);
                activeObjects.Add(obj);
                obj.GameObject.GetComponent<IPoolable>()?.OnSpawn();
                return obj;
            }

            public void ReturnObject(T poolObject)
            {
                int index = activeObjects.LastIndexOf(poolObject);
                if (index < 0) return;
                ReturnObject(index);
            }

            public void ReturnObject(int index)
            {
                var obj = activeObjects[index];
                activeObjects.RemoveAt(index);
                if (obj.IsDestroyed || obj.GameObject.IsDestroyed) return;
                inactiveObjects.Add((obj, Now + DESTROY_DELAY));
                obj.Transform.SetParent(Holder(), keepWorldPlacement: true);
                obj.GameObject.SetActive(false);
                obj.GameObject.GetComponent<IPoolable>()?.OnReturn();
            }

            public override void ResetPool()
            {
                for (int i = activeObjects.Count - 1; i >= 0; i--) ReturnObject(i);
            }

            public override void CleanPool()
            {
                // Copies handed out when their scene unloaded died mid-use and will never come back.
                for (int i = activeObjects.Count - 1; i >= 0; i--)
                {
                    var obj = activeObjects[i];
                    if (obj.IsDestroyed || obj.GameObject.IsDestroyed) activeObjects.RemoveAt(i);
                }
                float now = Now;
                for (int i = inactiveObjects.Count - 1; i >= 0; i--)
                {
                    var (obj, expiry) = inactiveObjects[i];
                    if (obj.IsDestroyed || obj.GameObject.IsDestroyed)
                    {
                        inactiveObjects.RemoveAt(i);
                    }
                    else if (expiry < now)
                    {
                        inactiveObjects.RemoveAt(i);
                        GameObject.Destroy(obj.GameObject);
                    }
                }
            }

            /// <summary>Copies destroyed with an earlier scene are never handed out.</summary>
            private void DropDestroyedInactiveTail()
            {
                while (inactiveObjects.Count > 0 && inactiveObjects[^1].obj.GameObject.IsDestroyed)
                    inactiveObjects.RemoveAt(inactiveObjects.Count - 1);
            }
        }
    }
}
