namespace Ravelmoor.Engine.Rendering;

public enum PrimitiveShape
{
    None,
    Cube,
    Sphere,
    Cylinder,
    Capsule,
    Plane,
}

/// <summary>What a mesh renderer draws: a built-in primitive (unit sized, centred on the origin) or a mesh file.</summary>
public sealed class Mesh
{
    public Mesh(string filePath) => FilePath = filePath;

    private Mesh(PrimitiveShape shape)
    {
        Primitive = shape;
        FilePath = null;
    }

    public PrimitiveShape Primitive { get; }

    /// <summary>The asset file (with its ending) for file meshes; null for primitives.</summary>
    public string? FilePath { get; }

    /// <summary>Filled by the desktop backend; the engine never reads it.</summary>
    public object? BackendData { get; set; }

    public static readonly Mesh Cube = new(PrimitiveShape.Cube);
    public static readonly Mesh Sphere = new(PrimitiveShape.Sphere);
    public static readonly Mesh Cylinder = new(PrimitiveShape.Cylinder);
    public static readonly Mesh Capsule = new(PrimitiveShape.Capsule);
    public static readonly Mesh Plane = new(PrimitiveShape.Plane);

    /// <summary>"cube", "sphere", "cylinder", "capsule" and "plane" name the primitives.</summary>
    public static bool TryPrimitive(string name, out Mesh mesh)
    {
        mesh = name switch
        {
            "cube" => Cube,
            "sphere" => Sphere,
            "cylinder" => Cylinder,
            "capsule" => Capsule,
            "plane" => Plane,
            _ => null!,
        };
        return mesh is not null;
    }

    public override string ToString() => FilePath ?? Primitive.ToString().ToLowerInvariant();
}

/// <summary>An image file used by materials and UI images; the pixels are loaded by the desktop backend.</summary>
public sealed class Texture(string filePath)
{
    public string FilePath { get; } = filePath;
    public object? BackendData { get; set; }
}
