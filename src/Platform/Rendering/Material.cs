namespace RushCity.Platform;

public enum FilterMode { Point, Bilinear }

/// <summary>
/// A picture for 3D surfaces, made from pixels by our own code. Renderers upload it again when
/// <see cref="version"/> moves (after writing into <see cref="pixels"/>, call its <c>MarkChanged</c>).
/// </summary>
public sealed class Texture
{
    static int s_ids;

    public Texture(Sprite pixels)
    {
        this.pixels = pixels ?? throw new ArgumentNullException(nameof(pixels));
        id = Interlocked.Increment(ref s_ids);
    }

    public Texture(string name, int width, int height) : this(new Sprite(name, width, height)) { }

    public Sprite pixels { get; }
    public int id { get; }
    public string name => pixels.Name;
    public int width => pixels.Width;
    public int height => pixels.Height;
    public int version => pixels.Version;
    public FilterMode filterMode { get; set; } = FilterMode.Bilinear;
    /// <summary>Repeats past 0..1 (true) or holds the edge pixels.</summary>
    public bool repeat { get; set; } = true;
}

/// <summary>How a surface takes light and covers what is behind it.</summary>
public enum SurfaceMode { Opaque, Transparent }

/// <summary>
/// How a mesh's surface looks: a colour, an optional texture, lit by the sun or flat (unlit), opaque or
/// transparent, with or without the mesh's vertex colours. Renderers that share a material and a mesh are drawn
/// together, so share one material between many objects rather than making one each.
/// </summary>
public sealed class Material
{
    static int s_ids;

    public Material(string name = "Material")
    {
        this.name = name;
        id = Interlocked.Increment(ref s_ids);
    }

    public Material(string name, Color color) : this(name) => this.color = color;

    public string name { get; set; }
    public int id { get; }
    public Color color { get; set; } = Color.white;
    public Texture? mainTexture { get; set; }
    /// <summary>UV scale for the texture (tiling).</summary>
    public System.Numerics.Vector2 textureScale { get; set; } = System.Numerics.Vector2.One;
    /// <summary>Shaded by the sun and ambient light (true) or drawn at its own colour (false).</summary>
    public bool lit { get; set; } = true;
    public SurfaceMode surface { get; set; } = SurfaceMode.Opaque;
    public bool transparent => surface == SurfaceMode.Transparent;
    /// <summary>Multiplies the colour by the mesh's per-vertex colours.</summary>
    public bool vertexColors { get; set; } = true;
    /// <summary>Draws both sides of each face (leaves, flags, glass panes).</summary>
    public bool doubleSided { get; set; }
    /// <summary>Not fogged (sky props, HUD-like markers in the world).</summary>
    public bool ignoreFog { get; set; }

    public override string ToString() => $"Material '{name}'";
}
