using Ironwing.Engine;

namespace Ironwing.Game;

/// <summary>
/// A colour-and-light preset of the showcase: a tap puts <see cref="ColorTexture"/> on the model's
/// material, switches the stage light on with its glow texture and colour, and, for the preset
/// without light, switches the light off again and puts the unlit glow texture back.
/// </summary>
public sealed class ColorChange : Behaviour
{
    [BoundByName]
    public Texture? ColorTexture;
    [BoundByName]
    public Texture? TextureIlum;
    [BoundByName]
    public Texture? TextureNoilum;
    [BoundByName]
    public Material? ColorMaterial;
    [BoundByName]
    public Light? CharLight;
    [BoundByName]
    public Color LightColor = Color.White;
    [BoundByName]
    public bool SetLightOn = true;

    protected override void OnPressRelease()
    {
        if (ColorMaterial is null || CharLight is null)
        {
            return;
        }
        ColorMaterial.MainTexture = ColorTexture;
        var light = CharLight.SceneObject.GetComponent<Light>();
        if (light is not null)
        {
            light.Enabled = true;
        }
        ColorMaterial.SetTexture(Material.IllumSlot, TextureIlum);
        CharLight.Color = LightColor;
        if (!SetLightOn)
        {
            if (light is not null)
            {
                light.Enabled = false;
            }
            ColorMaterial.SetTexture(Material.IllumSlot, TextureNoilum);
        }
    }
}

/// <summary>
/// A colour swatch: a tap paints both materials with <see cref="ColorTexture"/>, sets the three
/// swatch images back to <see cref="ColorNormal"/> and its own image to <see cref="ColorSelect"/>,
/// so a row of these shows the colour chosen last.
/// </summary>
public sealed class ColorChange_undead : Behaviour
{
    [BoundByName]
    public Texture? ColorTexture;
    [BoundByName]
    public Material? ColorMaterial;
    [BoundByName]
    public Material? ColorMaterial2;
    [BoundByName]
    public Color ColorNormal;
    [BoundByName]
    public Color ColorSelect;
    [BoundByName]
    public Image? Element1;
    [BoundByName]
    public Image? Element2;
    [BoundByName]
    public Image? Element3;

    protected override void OnPressRelease()
    {
        if (Element1 is not null)
        {
            Element1.Color = ColorNormal;
        }
        if (Element2 is not null)
        {
            Element2.Color = ColorNormal;
        }
        if (Element3 is not null)
        {
            Element3.Color = ColorNormal;
        }
        if (ColorMaterial is not null)
        {
            ColorMaterial.MainTexture = ColorTexture;
        }
        if (ColorMaterial2 is not null)
        {
            ColorMaterial2.MainTexture = ColorTexture;
        }
        if (GetComponent<Image>() is { } own)
        {
            own.Color = ColorSelect;
        }
    }
}
