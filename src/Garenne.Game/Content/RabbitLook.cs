using System.Numerics;
using Garenne.Engine.Core;
using Garenne.Engine.Rendering;

namespace Garenne.Game.Content;

/// <summary>
/// The rabbit's skin and colour, changeable at run time. Moving skins scroll their texture:
/// offset = −time × <see cref="ScrollSpeed"/> × the skin's scroll vector.
/// </summary>
public sealed class RabbitLook : Component
{
    private Dictionary<SkinAccessory, GameObject> _accessories = new();

    /// <summary>Shared by body, head, ears, arms and feet of this rabbit only.</summary>
    public Material FurMaterial { get; private set; } = null!;
    /// <summary>Belly, muzzle and tail.</summary>
    public Material DetailMaterial { get; private set; } = null!;
    public int Skin { get; private set; }
    public Color4 FurColor { get; private set; }
    public Vector2 ScrollVector { get; private set; }
    public float ScrollSpeed { get; set; } = 0.5f;
    /// <summary>Off when another component drives the scroll.</summary>
    public bool AutoScroll { get; set; } = true;

    public GameObject? Accessory(SkinAccessory accessory) => _accessories.GetValueOrDefault(accessory);

    internal void Init(Material fur, Material detail, Dictionary<SkinAccessory, GameObject> accessories)
    {
        FurMaterial = fur;
        DetailMaterial = detail;
        _accessories = accessories;
    }

    /// <summary>
    /// Dresses the rabbit. A number outside the catalogue draws plain fur in <paramref name="furColor"/>
    /// and leaves the accessories as they were.
    /// </summary>
    public void Apply(Color4 furColor, int skin)
    {
        var lib = ContentLibrary.For(Runtime);
        Skin = skin;
        FurColor = furColor;
        if (!SkinCatalog.IsValid(skin))
        {
            Dress(FurMaterial, lib.Texture("skin.fur", () => TextureFactory.Fur()), furColor.WithAlpha(1f), 0f, false);
            Dress(DetailMaterial, FurMaterial.Texture, Palette.Cream, 0f, false);
            ScrollVector = Vector2.Zero;
            return;
        }
        Wear(lib, SkinCatalog.Skins[skin], furColor, hideOthers: true);
    }

    /// <summary>
    /// Wears hidden skin <paramref name="entry"/> (untinted) and shows its accessory; the catalogue's
    /// accessories stay as they were and <see cref="Skin"/> keeps the catalogue number.
    /// </summary>
    public void ApplyHidden(int entry)
    {
        if (entry < 0 || entry >= SkinCatalog.Hidden.Count) return;
        Wear(ContentLibrary.For(Runtime), SkinCatalog.Hidden[entry], FurColor, hideOthers: false);
    }

    private void Wear(ContentLibrary lib, SkinLook look, Color4 furColor, bool hideOthers)
    {
        var texture = PatternTexture(lib, look.Pattern);
        var color = (look.Tinted ? furColor * look.Color : look.Color).WithAlpha(look.Alpha);
        Dress(FurMaterial, texture, color, look.Emission, look.Transparent);
        if (look.WholeBody) Dress(DetailMaterial, texture, color, look.Emission, look.Transparent);
        else Dress(DetailMaterial, lib.Texture("skin.fur", () => TextureFactory.Fur()), Palette.Cream, look.Emission * 0.5f, false);
        ScrollVector = look.Scroll;
        foreach (var (kind, go) in _accessories)
            if (kind == look.Accessory) go.SetActive(true);
            else if (hideOthers) go.SetActive(false);
        ApplyScroll(Runtime.Time.Time);
    }

    public void ApplyScroll(double time)
    {
        var offset = -(float)time * ScrollSpeed * ScrollVector;
        FurMaterial.TextureOffset = offset;
        if (DetailMaterial.Texture == FurMaterial.Texture) DetailMaterial.TextureOffset = offset;
    }

    protected override void Update()
    {
        if (AutoScroll && ScrollVector != Vector2.Zero) ApplyScroll(Runtime.Time.Time);
    }

    private static void Dress(Material m, Texture? texture, Color4 color, float emission, bool transparent)
    {
        m.Texture = texture;
        m.Color = color;
        m.Emission = emission;
        m.Transparent = transparent;
        m.TextureOffset = Vector2.Zero;
    }

    /// <summary>The fur texture of a skin pattern, from the library.</summary>
    public static Texture PatternTexture(ContentLibrary lib, SkinPattern pattern) => pattern switch
    {
        SkinPattern.Stripes => lib.Texture("skin.stripes", () => TextureFactory.Stripes(64, 5, Color4.White, new Color4(0.68f, 0.68f, 0.72f))),
        SkinPattern.Dots => lib.Texture("skin.dots", () => TextureFactory.Dots(64, 7, 0.2f, Color4.White, new Color4(0.62f, 0.62f, 0.68f), 4)),
        SkinPattern.Rainbow => lib.Texture("skin.rainbow", () => TextureFactory.Rainbow(64, 1)),
        SkinPattern.Metal => lib.Texture("skin.metal", () => TextureFactory.Metal()),
        SkinPattern.Galaxy => lib.Texture("skin.galaxy", () => TextureFactory.Galaxy()),
        SkinPattern.Lava => lib.Texture("skin.lava", () => TextureFactory.Lava()),
        SkinPattern.Pumpkin => lib.Texture("skin.pumpkin", () => TextureFactory.Pumpkin()),
        _ => lib.Texture("skin.fur", () => TextureFactory.Fur()),
    };
}
