using Harvest.Common;
using Harvest.Fields;
using Harvest.Harvester;
using Harvest.Objects;
using Harvest.Platform.Audio;
using Harvest.Platform.Rendering;

namespace Harvest.Flow;

/// <summary>
/// One stage: the world template, crop, harvester and decoration templates, the stage pictures whose opaque
/// pixels mark where crops grow, sounds and generation values. Loaded from a theme file in content/.
/// </summary>
public sealed class FieldTheme
{
    /// <summary>The theme's name, as its content file is called.</summary>
    public string name = "";

    public Template<World> world = null!;
    public Color backgroundColor;
    public Template<Crop>[] crops = [];
    public Template<JoystickControlledCombine>[] combines = [];
    public Template<HayRoll> hayRoll = null!;
    public Template<Component>? ground0;
    public Template<Component>? ground1;
    public Template<Obstacle>? obstacle;
    public Template<Component>? fence;
    public Template<Component>[] decos = [];
    public Template<LandscapeGenerator>? landPlot;
    public Material? landPlotMaterial;
    public float fenceDist;
    public int fenceCount;
    public float decoAreaSize;
    public int minDeco;
    public int maxDeco;
    public float density;
    public Picture[] images = [];
    public float tolerance = 0.1f;
    public AudioClip[] grassCuts = [];
    public AudioClip? continuousGrass;

    /// <summary>Set whenever the theme's file or pictures change while the stage preview runs; not stored.</summary>
    public bool edited;

    /// <summary>Index into <see cref="images"/> to use; negative means a random picture. Not stored.</summary>
    public int imageIdx = -1;

    /// <summary>The stage picture to use: random when <see cref="imageIdx"/> is negative.</summary>
    public Picture Image() => imageIdx < 0 ? images.ChooseRandom() : images[imageIdx];

    /// <summary>
    /// This theme drawing with <paramref name="picture"/> instead of its own pictures; a theme that is itself such a
    /// copy hands on the theme it was made from. The copy is the player's alone: the catalogue's theme is untouched.
    /// </summary>
    public FieldTheme WithPicture(Picture picture)
    {
        var copy = (FieldTheme)MemberwiseClone();
        copy.pictureOf = pictureOf ?? this;
        copy.images = [picture];
        copy.imageIdx = 0;
        copy.edited = false;
        return copy;
    }

    /// <summary>The catalogue's theme a player's picture was given, or null for a theme of the catalogue.</summary>
    public FieldTheme? PictureOf => pictureOf;

    private FieldTheme? pictureOf;

    public override string ToString() => name;
}
