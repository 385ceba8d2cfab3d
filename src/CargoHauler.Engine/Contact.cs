using System.Numerics;

namespace CargoHauler.Engine;

/// <summary>What a component learns about a physics contact: the other collider's object and where they met.</summary>
public readonly struct Contact
{
    public Contact(SceneObject other, Vector3 point, Vector3 normal, float relativeSpeed)
    {
        Other = other; Point = point; Normal = normal; RelativeSpeed = relativeSpeed;
    }

    /// <summary>The object of the other collider.</summary>
    public SceneObject Other { get; }
    public string OtherName => Other.Name;
    public string OtherTag => Other.Tag;
    public Vector3 Point { get; }
    /// <summary>Contact normal pointing from the other collider towards this object.</summary>
    public Vector3 Normal { get; }
    public float RelativeSpeed { get; }
}
