namespace Engine;

/// <summary>Makes drawn objects from the built-in shapes (no collider: the physics side adds one when wanted).</summary>
public static class Primitive
{
    /// <summary>A new object with a filter holding the shared shape mesh and a renderer with <paramref name="material"/> (the default when null).</summary>
    public static GameObject Create(PrimitiveType type, Material? material = null, string? name = null, Transform? parent = null)
    {
        var go = new GameObject(name ?? type.ToString());
        if (parent is not null) go.transform.SetParent(parent, false);
        go.AddComponent<MeshFilter>().sharedMesh = Mesh.GetPrimitive(type);
        go.AddComponent<MeshRenderer>().sharedMaterial = material;
        return go;
    }

    /// <summary>As <see cref="Create(PrimitiveType, Material?, string?, Transform?)"/> with a mesh of its own (a generated shape, a flat-shaded copy).</summary>
    public static GameObject Create(Mesh mesh, Material? material = null, string? name = null, Transform? parent = null)
    {
        var go = new GameObject(name ?? mesh.name);
        if (parent is not null) go.transform.SetParent(parent, false);
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        go.AddComponent<MeshRenderer>().sharedMaterial = material;
        return go;
    }
}
