namespace Ironwing.Engine;

/// <summary>
/// A picture by name, as scene data writes it (<c>texture:NAME</c>). The desktop loads the file
/// of that name from the content's textures folder; headless runs only carry the name.
/// </summary>
public sealed class Texture
{
    public Texture(string name) => Name = name;

    public string Name { get; }

    public override string ToString() => $"texture:{Name}";
}

/// <summary>One named texture slot of a material ("_Illum" for the glow map).</summary>
public sealed class NamedTexture
{
    public string Name = "";
    public Texture? Texture;
}

/// <summary>
/// How shapes that share it look: a tint, a main texture and named textures such as "_Illum",
/// the parts that glow whatever the lights do. A material lives on an object of the scene and
/// every shape that names it follows its changes at once, so one switch recolours a whole model.
/// </summary>
public sealed class Material : Behaviour
{
    /// <summary>The name of the glow texture slot.</summary>
    public const string IllumSlot = "_Illum";

    [BoundByName]
    public Color Color = Color.White;

    /// <summary>The picture over the surface, tinted by <see cref="Color"/>; none draws the tint alone.</summary>
    [BoundByName]
    public Texture? MainTexture;

    /// <summary>How strongly the "_Illum" texture glows (0 switches the glow off).</summary>
    public float GlowStrength = 1f;

    /// <summary>Named texture slots, set in scene data and by <see cref="SetTexture"/>.</summary>
    [BoundByName]
    public List<NamedTexture> Textures = new();

    /// <summary>The texture in a named slot, or null when the slot is empty or unknown.</summary>
    public Texture? GetTexture(string name)
    {
        for (int i = 0; i < Textures.Count; i++)
        {
            if (Textures[i] is { } slot && slot.Name == name)
            {
                return slot.Texture;
            }
        }
        return null;
    }

    /// <summary>Puts a texture in a named slot, adding the slot the first time.</summary>
    public void SetTexture(string name, Texture? texture)
    {
        for (int i = 0; i < Textures.Count; i++)
        {
            if (Textures[i] is { } slot && slot.Name == name)
            {
                slot.Texture = texture;
                return;
            }
        }
        Textures.Add(new NamedTexture { Name = name, Texture = texture });
    }

    public bool HasTexture(string name)
    {
        for (int i = 0; i < Textures.Count; i++)
        {
            if (Textures[i] is { } slot && slot.Name == name)
            {
                return true;
            }
        }
        return false;
    }
}
