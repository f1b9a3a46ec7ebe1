// How a surface looks: colour, glow, lighting on or off, transparency and an optional texture.
namespace Moravane.Platform.Render;

public sealed class Material
{
    public string name = "";
    /// <summary>Multiplied with the mesh's vertex colours and the texture. Alpha is used by transparent materials.</summary>
    public Color color = Color.white;
    /// <summary>Added after lighting (RGB; alpha ignored): glowing signs, muzzle flashes.</summary>
    public Color emission = Color.black;
    /// <summary>Ignores the light and the ambient colour: the surface shows its colour as it is (fog still applies).</summary>
    public bool unlit;
    /// <summary>Drawn after the opaque surfaces, far to near, blended by alpha, without writing depth.</summary>
    public bool transparent;
    /// <summary>Not affected by fog (sky props, indicators).</summary>
    public bool ignoreFog;
    public Texture2D? texture;

    public Material() { }
    public Material(Color color, bool unlit = false, bool transparent = false)
    {
        this.color = color; this.unlit = unlit; this.transparent = transparent;
    }
    public Material(string name, Color color) { this.name = name; this.color = color; }

    /// <summary>A copy that can be changed without touching the shared original.</summary>
    public Material Clone() => (Material)MemberwiseClone();

    /// <summary>Plain lit white, used when a renderer has no material.</summary>
    public static Material Default { get; } = new("Default", Color.white);
}
