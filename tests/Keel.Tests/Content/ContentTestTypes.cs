/*
 * Supplies the enums, records, components and assets that the content tests name in their
 * documents. ContentFolder registers this assembly with ContentLibrary, which is how a short name
 * such as "Probe" or "Track" finds its class. Loading sets their members from JSON and then calls
 * OnContentLoaded on those that implement IContentLoaded, where Probe and Track note the call for
 * assertions and Faulty throws.
 */
using System.Numerics;
using Keel.Content;
using Keel.Rendering;
using Keel.Scenes;
using Keel.Tweening;

namespace Keel.Tests.Content;

/// <summary>
/// The values are single bits, so a document can join names with '|', as in "Water|Sand", which
/// gives 3.
/// </summary>
[Flags]
public enum Surface
{
    None = 0,
    Water = 1,
    Sand = 2,
    Rock = 4,
}

/// <summary>
/// Not a flags enum: a number that matches no name, such as 7, is refused.
/// </summary>
public enum Mood
{
    Calm,
    Rough,
}

[Serializable]
public sealed class Tuning
{
    public float speed = 1f;
    public int laps;
    public List<string> notes = new();
}

/// <summary>
/// A value type, so a document cannot set it to null.
/// </summary>
public struct Spot
{
    public Vector3 position;
    public float weight;
}

/// <summary>A range written in documents as "min..max", read by a registered converter.</summary>
public readonly record struct Band(float Min, float Max);

/// <summary>A component with a member of every kind content can set.</summary>
public sealed class Probe : Component, IContentLoaded
{
    public int count;
    public long big;
    public double precise;
    public float speed;
    public bool flag;
    public string? label;
    public Surface surfaces;
    public Mood mood;
    public Vector2 v2;
    public Vector3 v3;
    public Vector4 v4;
    public Quaternion turn = Quaternion.Identity;
    public Color tint;
    public int? maybe;
    public List<int> numbers = new();
    public string[] words = [];
    public Tuning tuning = new();
    public List<Tuning> tunings = new();
    public Spot spot;
    public Dictionary<string, float> weights = new();
    public AnimationCurve? curve;
    public Band band;
    /// <summary>
    /// Private, yet settable from content because of the attribute. It starts at -1, so a 0 read
    /// from a document can be told from an untouched field.
    /// </summary>
    [Serialized] private int _hidden = -1;
    [field: Serialized] public float Radius { get; set; }
    /// <summary>
    /// Has no [field: Serialized], unlike Radius, so a document that sets it is refused with a
    /// reason that names the attribute.
    /// </summary>
    public float Unkept { get; set; }

    public GameObject? target;
    public Transform? anchor;
    public Probe? partner;
    public MeshRenderer? meshRenderer;
    public List<GameObject> chain = new();
    public Material? material;
    public Track? track;
    public GameObject? prefab;
    public Probe? prefabProbe;
    public Mesh? mesh;
    public Texture? texture;

    /// <summary>
    /// A counter rather than a flag, so that a repeated call shows.
    /// </summary>
    public int loadedCalls;
    public bool partnerSetWhenLoaded;
    public int createdCalls;

    public int Hidden => _hidden;

    public void OnContentLoaded(ContentReadContext context)
    {
        loadedCalls++;
        // Notes whether the reference was already resolved when the callback ran, which cannot be
        // seen afterwards.
        partnerSetWhenLoaded = partner != null;
    }

    protected internal override void OnCreated() => createdCalls++;

    /// <summary>A nested type, named "Probe+Part" or "Probe.Part" in documents.</summary>
    public sealed class Part : Component
    {
        public int size;
    }
}

/// <summary>An authored record: a level-like asset with references to other assets and templates.</summary>
public sealed class Track : Asset, IContentLoaded
{
    public string title = "";
    public List<string> segments = new();
    /// <summary>
    /// Refers to its own type, which lets tests build cycles of assets.
    /// </summary>
    public Track? next;
    public GameObject? boat;
    public Material? look;
    public float Par { get; set; }
    public bool loaded;

    public void OnContentLoaded(ContentReadContext context) => loaded = true;
}

/// <summary>
/// The exception's message must come back as the reason of a ContentException placed on this
/// component.
/// </summary>
public sealed class Faulty : Component, IContentLoaded
{
    public void OnContentLoaded(ContentReadContext context) => throw new InvalidOperationException("the hull is missing");
}
