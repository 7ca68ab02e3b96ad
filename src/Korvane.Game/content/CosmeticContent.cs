/*
 * Turns two private tables into catalogues, a framework database and UI templates, so a new
 * cosmetic is normally one new table row. Each row is drawn once into a texture behind a Lazy,
 * then Avatars and Cards pair row i with picture i to build fresh definitions on each call.
 * EmblemsDataBase copies those definitions into the framework's own types, which keeps both views
 * in the same order. The catalogues refer to the portrait and card templates by name, so Register
 * has to run on the engine before those names can be resolved there.
 */
using System.Numerics;
using Korvane.Menu;
using Korvane.Platform;
using Korvane.Platform.UI;

namespace Korvane.Content;

/// <summary>
/// The avatars and calling cards the game ships, in display order (a legacy number is the item's position, as the
/// framework's purchase records count it), and the portrait and card templates they are drawn with. Some come free,
/// some at a level, some by purchase, one only to VIPs, one hidden; one of each kind is animated.
/// </summary>
public static class CosmeticContent
{
    public const string PortraitTemplate = "AvatarPortrait";
    public const string CardTemplate = "CardVisual";

    /// <summary>
    /// Used both to draw the sheets and to cut them into frames, so a change here reaches both
    /// sides together.
    /// </summary>
    public const int AvatarSize = 96;
    public const int CardWidth = 256;
    public const int CardHeight = 64;

    /// <summary>
    /// Shared by the drawing methods and by Frames, which must agree on how many pictures a sheet
    /// holds. Playback speed is set separately: 8 frames at 10 a second last 0.8 seconds for an
    /// avatar, and at 8 a second one second for a card.
    /// </summary>
    private const int AnimatedFrames = 8;

    /// <summary>
    /// Row order is data: the index becomes vektId and the position in the emblem list. A row
    /// inserted above "falcon" would move it from 1 to 2 and make existing numbers point at the
    /// wrong avatar, so new rows belong at the end. The first row is also the default avatar, which
    /// is why it should stay unlocked from the start.
    /// </summary>
    private static readonly AvatarEntry[] AvatarTable =
    [
        new("recruit", "Recruit", CosmeticArt.Shape.Circle, 0.58f, UnlockabilityMethod.UnlockedByDefault),
        new("falcon", "Falcon", CosmeticArt.Shape.Triangle, 0.08f, UnlockabilityMethod.UnlockedByDefault),
        new("ember", "Ember", CosmeticArt.Shape.Diamond, 0.02f, UnlockabilityMethod.UnlockedByDefault),
        new("glacier", "Glacier", CosmeticArt.Shape.Hexagon, 0.52f, UnlockabilityMethod.UnlockedByDefault),
        new("viper", "Viper", CosmeticArt.Shape.Chevron, 0.33f, UnlockabilityMethod.UnlockedByDefault),
        new("onyx", "Onyx", CosmeticArt.Shape.Square, 0.75f, UnlockabilityMethod.UnlockedByDefault),
        new("pulse", "Pulse", CosmeticArt.Shape.Ring, 0.9f, UnlockabilityMethod.LevelUpOnly, level: 3, animated: true),
        new("specter", "Specter", CosmeticArt.Shape.Crescent, 0.68f, UnlockabilityMethod.LevelUpOnly, level: 5),
        new("warden", "Warden", CosmeticArt.Shape.Shield, 0.14f, UnlockabilityMethod.LevelUpOnly, level: 10),
        new("vanguard", "Vanguard", CosmeticArt.Shape.Star, 0.12f, UnlockabilityMethod.PurchasedOrLevelUp, level: 15, price: 500),
        new("phantom", "Phantom", CosmeticArt.Shape.Bolt, 0.8f, UnlockabilityMethod.PurchasedOnly, price: 800),
        new("elite", "Elite", CosmeticArt.Shape.Cross, 0.16f, UnlockabilityMethod.VIPOnly),
        new("founder", "Founder", CosmeticArt.Shape.Star, 0.45f, UnlockabilityMethod.Hidden),
    ];

    /// <summary>
    /// The same ordering rule holds as for the avatars, with numbers counted separately from 0:
    /// "standard" is card 0 just as "recruit" is avatar 0.
    /// </summary>
    private static readonly CardEntry[] CardTable =
    [
        new("standard", "Standard Issue", CosmeticArt.Pattern.Bands, 0.6f, UnlockabilityMethod.UnlockedByDefault),
        new("dawn", "Dawn Patrol", CosmeticArt.Pattern.Rays, 0.07f, UnlockabilityMethod.UnlockedByDefault),
        new("tide", "Tide", CosmeticArt.Pattern.Waves, 0.53f, UnlockabilityMethod.UnlockedByDefault),
        new("forge", "Forge", CosmeticArt.Pattern.Stripes, 0.03f, UnlockabilityMethod.UnlockedByDefault),
        new("nightfall", "Nightfall", CosmeticArt.Pattern.Dots, 0.72f, UnlockabilityMethod.UnlockedByDefault),
        new("surge", "Surge", CosmeticArt.Pattern.Chevrons, 0.95f, UnlockabilityMethod.LevelUpOnly, level: 2, animated: true),
        new("circuit", "Circuit", CosmeticArt.Pattern.Grid, 0.36f, UnlockabilityMethod.LevelUpOnly, level: 4),
        new("thunder", "Thunder", CosmeticArt.Pattern.Split, 0.15f, UnlockabilityMethod.PurchasedOrLevelUp, level: 8, price: 400),
        new("royal", "Royal Guard", CosmeticArt.Pattern.Chevrons, 0.78f, UnlockabilityMethod.PurchasedOnly, price: 600),
        new("legend", "Legend", CosmeticArt.Pattern.Rays, 0.13f, UnlockabilityMethod.VIPOnly),
        new("architect", "Architect", CosmeticArt.Pattern.Grid, 0.0f, UnlockabilityMethod.Hidden),
    ];

    /// <summary>
    /// ConvertAll keeps the table's order, so picture i belongs to row i. The first access draws
    /// the whole table; later ones return the same textures, so a change to one shows wherever it
    /// is used. If drawing throws, Lazy keeps the exception and throws it again on each later
    /// access.
    /// </summary>
    private static readonly Lazy<Texture2D[]> AvatarPictures = new(() => Array.ConvertAll(AvatarTable, DrawAvatar));
    private static readonly Lazy<Texture2D[]> CardPictures = new(() => Array.ConvertAll(CardTable, DrawCard));
    private static readonly Lazy<Texture2D> VignettePicture = new(() => CosmeticArt.Vignette(AvatarSize));
    /// <summary>
    /// The 16 goes with the 16 by 16 rectangle that FrameSprites cuts from this picture; change
    /// them together.
    /// </summary>
    private static readonly Lazy<Texture2D> BorderPicture = new(() => CosmeticArt.Frame(16, 3));

    /// <summary>The vignette every portrait shares.</summary>
    public static Texture2D VignetteTexture => VignettePicture.Value;

    /// <summary>A thin white frame drawn sliced without its middle.</summary>
    public static Sprite FrameSprite => FrameSprites.Value;

    /// <summary>
    /// The borders of 4 leave a middle of 16 - 4 - 4 = 8 units each way, which is the part a sliced
    /// image stretches or, with FillCenter off, leaves out.
    /// </summary>
    private static readonly Lazy<Sprite> FrameSprites = new(() =>
        new Sprite(BorderPicture.Value, new Rect(0f, 0f, 16f, 16f), new Vector4(4f, 4f, 4f, 4f)) { Name = "Frame" });

    /// <summary>The framework's emblem database: the shipped avatars as its emblems and the shipped cards as its
    /// calling cards, in the same order, so that an item's position is the legacy number the game's definitions
    /// carry.</summary>
    public static vx_EmblemsDataBase EmblemsDataBase()
    {
        // Each call fills a new database, but the vignette and the item pictures in it are the
        // shared ones.
        var db = new vx_EmblemsDataBase { vignetteTexture = VignettePicture.Value };
        // Reads the finished definitions instead of the table, so both views get the same colours,
        // frames and unlock rules. Avatars sets neither loop nor size, so the values copied for
        // those two are the defaults of AvatarDefinition.
        foreach (AvatarDefinition a in Avatars().avatars)
        {
            db.emblems.Add(new EmblemData
            {
                name = a.displayName, Emblem = a.image, IsAnimated = a.animated, Frames = a.frames,
                FramesPerSecond = a.framesPerSecond, LoopDelay = a.loopDelay, Loop = a.loop, BackgroundColor = a.background,
                OutlineColor = a.outline, VignetteColor = a.vignette, Size = a.size, Unlockability = a.unlock,
            });
        }
        // Cards leaves loop and loopDelay unset, so here the defaults of CardDefinition are
        // carried over.
        foreach (CardDefinition c in Cards().cards)
        {
            db.callingCards.Add(new CallingCardData
            {
                Name = c.displayName, Card = c.image, IsAnimated = c.animated, Frames = c.frames,
                FramesPerSecond = c.framesPerSecond, LoopDelay = c.loopDelay, Loop = c.loop, OutlineColor = c.outline,
                Unlockability = c.unlock,
            });
        }
        return db;
    }

    /// <summary>The shipped avatars with the first as the default; the pictures are drawn once per process.</summary>
    public static AvatarCatalog Avatars()
    {
        // Fetched once before the loop; the first call in the process pays for drawing all the
        // avatars here.
        Texture2D[] pictures = AvatarPictures.Value;
        var avatars = new AvatarDefinition[AvatarTable.Length];
        for (int i = 0; i < avatars.Length; i++)
        {
            AvatarEntry e = AvatarTable[i];
            Color colour = CosmeticArt.Hue(e.Hue);
            // Exactly one of image and frames is set: a still avatar has its whole texture as
            // image, an animated one has null there and its sheet cut into sprites. The
            // background's alpha is forced to 1, so it stays opaque whatever Darker returns.
            avatars[i] = new AvatarDefinition
            {
                id = e.Id,
                displayName = e.Name,
                vektId = i,
                image = e.Animated ? null : pictures[i],
                animated = e.Animated,
                frames = e.Animated ? Frames(pictures[i], AvatarSize, AvatarSize, horizontal: true) : null,
                framesPerSecond = 10f,
                loopDelay = 0.6f,
                background = CosmeticArt.Darker(colour, 0.28f) with { A = 1f },
                outline = colour with { A = 0.9f },
                vignette = new Color(0f, 0f, 0f, 0.55f),
                unlock = Unlock(VEKTItemType.Emblem, e.Method, e.Level, e.Price),
            };
        }
        // The default is the same object as the first array element, not a second definition, so
        // the table must hold at least one row.
        return new AvatarCatalog
        {
            avatars = avatars,
            defaultAvatar = avatars[0],
            vignetteTexture = VignettePicture.Value,
            borderSprite = FrameSprite,
            portraitPrefab = PortraitTemplate,
        };
    }

    /// <summary>The shipped calling cards with the first as the default.</summary>
    public static CardCatalog Cards()
    {
        Texture2D[] pictures = CardPictures.Value;
        var cards = new CardDefinition[CardTable.Length];
        for (int i = 0; i < cards.Length; i++)
        {
            CardEntry e = CardTable[i];
            // As with avatars, either image or frames is null. Card sheets stack their frames
            // vertically, hence horizontal: false, which must match the way DrawCard lays them
            // out.
            cards[i] = new CardDefinition
            {
                id = e.Id,
                displayName = e.Name,
                vektId = i,
                image = e.Animated ? null : pictures[i],
                animated = e.Animated,
                frames = e.Animated ? Frames(pictures[i], CardWidth, CardHeight, horizontal: false) : null,
                framesPerSecond = 8f,
                outline = CosmeticArt.Hue(e.Hue, 0.5f, 1f) with { A = 0.8f },
                unlock = Unlock(VEKTItemType.CallingCard, e.Method, e.Level, e.Price),
            };
        }
        return new CardCatalog { cards = cards, defaultCard = cards[0], visualPrefab = CardTemplate };
    }

    /// <summary>Registers the portrait and card templates on the engine.</summary>
    public static void Register(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        // Passes the builder methods themselves, so nothing is built here; each call of a builder
        // makes a new, separate object tree.
        engine.Templates.Register(PortraitTemplate, BuildPortrait);
        engine.Templates.Register(CardTemplate, BuildCard);
    }

    /// <summary>
    /// Builds the layers from back to front and hands each to the AvatarPortrait component. No
    /// picture, colour or border sprite is set here; those come with the catalogue, which carries
    /// the border sprite and the vignette.
    /// </summary>
    private static SceneObject BuildPortrait()
    {
        var root = new SceneObject(PortraitTemplate);
        root.AddComponent<RectTransform>();
        var portrait = root.AddComponent<AvatarPortrait>();
        portrait.background = UiBuilder.Child(root.Transform, "Background").SceneObject.AddComponent<Image>();
        portrait.artwork = UiBuilder.Child(root.Transform, "Artwork").Stretch(4f, 4f, 4f, 4f).SceneObject.AddComponent<RawImage>();
        portrait.vignette = UiBuilder.Child(root.Transform, "Vignette").SceneObject.AddComponent<RawImage>();
        portrait.border = UiBuilder.Child(root.Transform, "Border").SceneObject.AddComponent<Image>();
        // Has to follow the creation of the children, since it only reaches graphics that already
        // exist; true includes inactive ones. With raycasts off, the portrait's layers do not
        // catch the pointer in place of a control they decorate.
        foreach (Graphic g in root.GetComponentsInChildren<Graphic>(true))
            g.RaycastTarget = false;
        return root;
    }

    /// <summary>
    /// Unlike the portrait, the card gets its border sprite here, because CardCatalog is given
    /// none.
    /// </summary>
    private static SceneObject BuildCard()
    {
        var root = new SceneObject(CardTemplate);
        root.AddComponent<RectTransform>();
        var visual = root.AddComponent<CardVisual>();
        visual.artwork = UiBuilder.Child(root.Transform, "Artwork").SceneObject.AddComponent<RawImage>();
        Image border = UiBuilder.Child(root.Transform, "Border").SceneObject.AddComponent<Image>();
        border.Sprite = FrameSprite;
        border.Type = Image.ImageType.Sliced;
        // Without this the sliced frame would fill its middle and cover the artwork beneath it.
        border.FillCenter = false;
        visual.border = border;
        foreach (Graphic g in root.GetComponentsInChildren<Graphic>(true))
            g.RaycastTarget = false;
        return root;
    }

    /// <summary>
    /// Level and price are stored whatever the method is, with 0 where the row names none.
    /// "vanguard" carries both, level 15 and price 500, since either way can unlock it.
    /// </summary>
    private static VEKTItemUnlockability Unlock(VEKTItemType type, UnlockabilityMethod method, int level, int price) =>
        new() { ItemType = type, UnlockMethod = method, UnlockAtLevel = level, Price = price };

    /// <summary>
    /// Expects a sheet of AnimatedFrames pictures in one row or one column. In an avatar sheet of
    /// 768 by 96, frame 3 starts at x = 288. In a card sheet 512 high, frame 0 starts at y = 512 -
    /// 64 = 448 and frame 7 at y = 0, so the top picture plays first.
    /// </summary>
    private static Sprite[] Frames(Texture2D sheet, int width, int height, bool horizontal)
    {
        var frames = new Sprite[AnimatedFrames];
        for (int i = 0; i < frames.Length; i++)
        {
            // Sheets are drawn from the top down; sprite rectangles count from the bottom up.
            var rect = horizontal ? new Rect(i * width, 0f, width, height) : new Rect(0f, sheet.Height - (i + 1) * height, width, height);
            frames[i] = new Sprite(sheet, rect) { Name = $"{sheet.Name} {i}" };
        }
        return frames;
    }

    private static Texture2D DrawAvatar(AvatarEntry e)
    {
        int frames = e.Animated ? AnimatedFrames : 1;
        // Frames lie side by side: 96 by 96 for a still avatar, 768 by 96 for an animated one.
        var texture = new Texture2D(AvatarSize * frames, AvatarSize) { Name = "Avatar " + e.Id };
        string initials = CosmeticArt.Initials(e.Name);
        for (int i = 0; i < frames; i++)
        {
            // The animated ring shifts its hue round the circle as it turns.
            Color colour = CosmeticArt.Hue(e.Hue + i * 0.04f);
            // The last argument is the frame's phase, from 0 up to 7 / 8 = 0.875. The cast comes
            // before the division, as whole-number division would give 0 for each frame. A still
            // avatar is drawn at phase 0 with its plain hue.
            CosmeticArt.Emblem(texture, i * AvatarSize, AvatarSize, e.Shape, colour, initials, (float)i / frames);
        }
        // Called once after the last frame, so the whole sheet is finished before the texture is
        // applied.
        texture.Apply();
        return texture;
    }

    private static Texture2D DrawCard(CardEntry e)
    {
        int frames = e.Animated ? AnimatedFrames : 1;
        // Frames are stacked, 256 by 512 for an animated card, and the loop below places frame i
        // at i * 64 counted from the top.
        var texture = new Texture2D(CardWidth, CardHeight * frames) { Name = "Card " + e.Id };
        // Both colours are worked out before the loop, so an animated card keeps them in all its
        // frames and only the phase changes, while an animated avatar also shifts its hue.
        Color first = CosmeticArt.Hue(e.Hue, 0.7f, 0.75f);
        Color second = CosmeticArt.Hue(e.Hue + 0.08f, 0.55f, 0.35f);
        string initials = CosmeticArt.Initials(e.Name);
        for (int i = 0; i < frames; i++)
            CosmeticArt.Banner(texture, i * CardHeight, CardWidth, CardHeight, e.Pattern, first, second, initials, (float)i / frames);
        texture.Apply();
        return texture;
    }

    /// <summary>
    /// The optional values are lower-case so that rows can name just those they need, as in "level:
    /// 3, animated: true"; the rest stay 0 or false. The capitalised properties pass them on to the
    /// code above.
    /// </summary>
    private sealed record AvatarEntry(string Id, string Name, CosmeticArt.Shape Shape, float Hue, UnlockabilityMethod Method,
        int level = 0, int price = 0, bool animated = false)
    {
        public int Level => level;
        public int Price => price;
        public bool Animated => animated;
    }

    private sealed record CardEntry(string Id, string Name, CosmeticArt.Pattern Pattern, float Hue, UnlockabilityMethod Method,
        int level = 0, int price = 0, bool animated = false)
    {
        public int Level => level;
        public int Price => price;
        public bool Animated => animated;
    }
}
