/*
 * Gives the loaded scene the general edition's look, or only publishes the amber accent when the
 * game data is missing or names the other edition. Awake registers the singleton and fills the
 * palette first, because the recolouring passes compare against it. It then takes the object
 * snapshot in _objects that most passes walk, runs them in a fixed order, and schedules
 * InitialSetUI for pictures held by other controllers. Passes that call LoadedObjects themselves
 * see the tree as it is at that moment.
 */
using Brelmont.Engine.Runtime;
using System.Numerics;
using System.Reflection;
using System.Text.RegularExpressions;
using Brelmont.Engine.Drawing;
using Brelmont.Engine.Layouts;
using Brelmont.Engine.Scene;
using Brelmont.Engine.Ui;

namespace Brelmont.Scripts;

/// <summary>
/// The scene is laid out in the client edition's look. In the general edition this turns it blue,
/// renames the product in every text and swaps logos and pictures, templates included, so that tiles
/// made later carry the new look. Both editions publish their accent colour.
/// </summary>
public sealed partial class ModifyUIScript : Behaviour
{
    private static ModifyUIScript? _instance;

    // its screen may be placed after the first frame: asking for it first places the rest of the scene
    public static ModifyUIScript? Instance
    {
        // Completing the scene can run this script's Awake, which fills the field before it is
        // read again. The result is still null when the scene holds no such script.
        get { if (_instance == null) EngineCore.CompleteCurrentScene(); return _instance; }
        private set => _instance = value;
    }

    /// <summary>The underline added below each header in the general edition.</summary>
    [SceneRef] public SceneObject? bottomLine;

    /// <summary>
    /// Set at the end of Awake: blue in the general edition, amber otherwise. Readers before that
    /// get the default colour.
    /// </summary>
    public Color32 themeColorCode;
    public Color32 whiteColor, blackColor, bluecolor, amberColor, greyColor, silvercolor;

    /// <summary>
    /// A slot left null keeps whatever picture the scene already has, since SetSprite ignores null.
    /// Awake fills the five logo slots from one shared sprite when they are empty.
    /// </summary>
    public Sprite? primary, secondary, Appicon, videoAppIcon, headerOrvaneLogo, profileBtnSprite, DefaultVantoLogo,
        defaultCategoryImage, feedbackTopImg, homeVertBtnImg, homeVertBtnPressedImg, loadingSprite;

    [SceneRef] public SceneObject? feedbackTopPanel;
    /// <summary>
    /// ShellRestWiring fills this from its list of sprite names, but only while it is empty.
    /// </summary>
    public List<Sprite?> OrvaneTutorialImages = new();
    public Sprite? searchBarSprite, orvaneSplashscreenImg;

    [NonSerialized] public VideoAppStartScript? _VSC;
    [NonSerialized] public GameData? theGameData;
    [NonSerialized] public ImageController? _IMGC;

    /// <summary>
    /// Snapshot taken once in Awake and empty in the other edition, so passes over it do nothing
    /// there. Objects created later are not in it.
    /// </summary>
    private List<SceneObject> _objects = new();

    internal static void ResetInstance() => Instance = null;

    protected override void Awake()
    {
        // A second copy removes its own object and returns before touching any colour or text, so
        // the registered one stays in charge.
        if (Instance != null && !ReferenceEquals(Instance, this)) { Destroy(SceneObject); return; }
        Instance = this;
        _VSC = VideoAppStartScript.Instance;
        theGameData = GameData.Instance;

        whiteColor = HtmlColor.Parse("#FFFFFF");
        blackColor = HtmlColor.Parse("#000000");
        bluecolor = HtmlColor.Parse("#0070C0");
        amberColor = HtmlColor.Parse("#F3AD1C");
        greyColor = HtmlColor.Parse("#777777");
        silvercolor = HtmlColor.Parse("#F0F0F0");

        // The pattern also fails on null game data, which then takes the amber branch.
        if (theGameData is { isOrvaneVantoApp: true })
        {
            // One lookup serves all five slots, and ??= keeps any sprite that was already
            // assigned.
            var logo = Brelmont.Engine.Runtime.EngineCore.Current?.Sprites.Get("logo_general");
            primary ??= logo; secondary ??= logo; Appicon ??= logo; headerOrvaneLogo ??= logo; DefaultVantoLogo ??= logo;
            // Must come before the passes below that walk _objects, or they would find nothing to
            // change.
            _objects = LoadedObjects();
            ChangeUIColor();
            ChangeText("TH Vanto", "Orvane Vanto");
            ChangeHeaderColour();
            ChangeLogo();
            ChangeToggleColor();
            ChangeRadioColor();
            // Runs after ChangeHeaderColour because both can touch the same text: header texts
            // turn black there, and those tagged UIChange or ProfileHeader must end up white.
            ChangeHeaderIconsColor();
            // Called by name after a tenth of a second, so the method must stay free of
            // parameters.
            Invoke(nameof(InitialSetUI), 0.1f);
            themeColorCode = bluecolor;
        }
        else themeColorCode = amberColor;
    }

    protected override void Start()
    {
        // Reads the controllers again, in both editions, so one that registered after this Awake
        // is picked up.
        _VSC = VideoAppStartScript.Instance;
        _IMGC = ImageCache();
    }

    protected override void OnDestroy()
    {
        // A duplicate being destroyed must not clear the surviving instance, hence the identity
        // check.
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    /// <summary>The darker amber of text and icons on light grounds, and its blue counterpart.</summary>
    public static readonly Color32 DarkAmber = new(0x8A, 0x57, 0x00, 255), DarkBlue = new(0x00, 0x5A, 0x9E, 255);

    /// <summary>
    /// Only exact matches change: #F3AD1C becomes #0070C0 and the dark amber becomes the dark blue,
    /// while a near shade is left. A second run finds no amber and changes nothing.
    /// </summary>
    public void ChangeUIColor()
    {
        foreach (var o in LoadedObjects())
        {
            if (o.GetComponent<Image>() is not { } image) continue;
            if (image.Color == DarkAmber) { image.Color = DarkBlue; continue; }
            if (image.Color != amberColor) continue;
            image.Color = bluecolor;
            if (o.GetComponent<Button>() is { } button) button.PressedColor = new Color32(191, 191, 191, 255);
            WhitenInkOn(o);
        }
    }

    // Amber fills carry dark labels and icons; blue ones need white to be read.
    private static void WhitenInkOn(SceneObject fill)
    {
        // Against #0070C0 white reaches a contrast of about 5.1 and the dark ink only about 3.2.
        // Parts in any colour other than the dark ink keep it.
        foreach (var part in fill.Components.OfType<Text>().Concat(Inks(fill)))
            if (part.Color == Contrast.DarkInk) part.Color = Contrast.LightInk;
    }

    /// <summary>
    /// Yields the graphics below a fill, depth first. A child image without a sprite and with alpha
    /// of at least 128 counts as a new ground, the same test ReadableInk uses, and its whole
    /// subtree is skipped; an image with a sprite counts as an icon.
    /// </summary>
    private static IEnumerable<Graphic> Inks(SceneObject fill)
    {
        foreach (var child in fill.Children)
        {
            // a child with a ground of its own is not on this fill
            if (child.GetComponent<Image>() is { Sprite: null } ground && ground.Color.A >= 128) continue;
            foreach (var g in child.Components.OfType<Graphic>()) yield return g;
            foreach (var g in Inks(child)) yield return g;
        }
    }

    /// <summary>
    /// The match is case-sensitive and replaces each occurrence within a text, so "TH Vanto Help"
    /// becomes "Orvane Vanto Help".
    /// </summary>
    public void ChangeText(string oldString, string newString)
    {
        // The toolkit has one text component, markup or not, so every text names the product.
        foreach (var o in _objects)
            if (o.GetComponent<Text>() is { } text && text.Content.Contains(oldString))
                text.Content = text.Content.Replace(oldString, newString);
    }

    public void ChangeHeaderColour()
    {
        foreach (var o in _objects.ToList())
        {
            if (o.Name is not ("HeaderBackground" or "SelectionHeaderBackground") || o.GetComponent<Image>() is not { } picture) continue;
            if (bottomLine != null)
            {
                var line = SceneObject.Instantiate(bottomLine, o);
                line.SetActive(true);
                // Both anchors sit on the header's bottom edge and span its width; the offsets of
                // 0 and -5 then give a strip 5 units high hanging below it.
                line.Rect.AnchorMin = new Vector2(0, 0);
                line.Rect.AnchorMax = new Vector2(1, 0);
                line.Rect.OffsetMax = new Vector2(0, 0);
                line.Rect.OffsetMin = new Vector2(0, -5);
            }
            // The ground turns white, so the texts below must turn black, including labels that
            // ChangeUIColor may just have whitened.
            picture.Color = whiteColor;
            foreach (var d in Descendants(o))
            {
                if (d.GetComponent<Text>() is not { } text) continue;
                text.Color = blackColor;
                if (FirstChildOfFirstChild(d)?.GetComponent<Text>() is { } inner)
                    inner.Color = blackColor;
            }
        }
    }

    /// <summary>
    /// Chooses by tag, not name. An object without an image, or a slot without a sprite, stays as
    /// it is; TarrowLogo objects are hidden instead.
    /// </summary>
    public void ChangeLogo()
    {
        foreach (var o in _objects)
        {
            var image = o.GetComponent<Image>();
            switch (o.Tag)
            {
                case "LogoPrimary": SetSprite(image, primary); break;
                case "LogoSecondary": SetSprite(image, secondary); break;
                case "Logo": SetSprite(image, Appicon); break;
                case "TarrowLogo": o.SetActive(false); break;
                case "HeaderLogo": SetSprite(image, headerOrvaneLogo); break;
                case "HomeVerticalBtn": SetSprite(image, homeVertBtnImg); break;
                case "splashScreen": SetSprite(image, orvaneSplashscreenImg); break;
            }
        }
    }

    /// <summary>
    /// Sets the colour each controller holds for its "on" state and paints no image itself.
    /// </summary>
    public void ChangeToggleColor()
    {
        foreach (var o in LoadedObjects())
            foreach (var toggle in o.GetComponents<ToggleController>())
                toggle.onColorBg = bluecolor;
    }

    /// <summary>
    /// Relies on position: the toggle's first child is the background, and that child's first child
    /// is the mark. Under the two named parents only the mark changes, to blue; elsewhere both turn
    /// white.
    /// </summary>
    public void ChangeRadioColor()
    {
        foreach (var o in _objects)
        {
            if (o.GetComponent<Toggle>() == null) continue;
            Color32 mark;
            if (o.Parent?.Name is "StreamingQualityToggle" or "UseFulToggle") mark = bluecolor;
            else
            {
                if (o.GetChild(0).GetComponent<Image>() is { } background) background.Color = whiteColor;
                mark = whiteColor;
            }
            var first = o.GetChild(0);
            if (first.ChildCount > 0 && first.GetChild(0).GetComponent<Image>() is { } markImage) markImage.Color = mark;
        }
    }

    public void ChangeHeaderIconsColor()
    {
        foreach (var o in _objects)
        {
            switch (o.Tag)
            {
                case "UIModify":
                    if (o.GetComponent<Text>() is { } text)
                    {
                        // Inline colour tags would override the black set next, so
                        // "<color=red>New</color>" is cut down to "New".
                        if (text.RichText) text.Content = ColourTag().Replace(text.Content, "");
                        text.Color = blackColor;
                    }
                    if (o.GetComponent<Image>() is { } image) image.Color = greyColor;
                    break;
                case "UIChange":
                    if (o.GetComponent<Image>() is { } silver) silver.Color = silvercolor;
                    if (o.GetComponent<Text>() is { } white) white.Color = whiteColor;
                    break;
                case "ProfileHeader":
                    // Removes only the image component; the object and its label stay.
                    if (o.GetComponent<Image>() is { } picture) Destroy(picture);
                    if (o.GetComponent<Text>() is { } label) label.Color = whiteColor;
                    break;
            }
        }
    }

    /// <summary>The general edition's pictures that other controllers hold.</summary>
    public void InitialSetUI()
    {
        _IMGC = ImageCache();
        // Only the first entry is replaced, so an empty list is left alone.
        if (_VSC?.ProfileButtonSprites is { Count: > 0 } profileSprites && profileBtnSprite != null)
            profileSprites[0] = profileBtnSprite;
        foreach (var o in LoadedObjects())
            if (o.Name == "MyProgressButton") SetSprite(o.GetComponent<Image>(), profileBtnSprite);
        if (_IMGC != null)
        {
            if (defaultCategoryImage != null) _IMGC.DefaultCategoryImage = defaultCategoryImage;
            if (DefaultVantoLogo != null) _IMGC.DefaultVideoImage = DefaultVantoLogo;
        }
        SetSprite(feedbackTopPanel?.GetComponent<Image>(), feedbackTopImg);
        if (SearchVideoController.Instance?.SearchInputBox?.GetComponent<Image>() is { } search)
        {
            SetSprite(search, searchBarSprite);
            // Alpha 50 of 255 leaves the grey about a fifth opaque. It is applied even when there
            // is no search bar sprite.
            search.Color = new Color32(119, 119, 119, 50);
        }
    }

    /// <summary>
    /// Every object the app has loaded: the scene tree, active or not, and the templates the scene's
    /// controllers hold for cloning.
    /// </summary>
    public List<SceneObject> LoadedObjects()
    {
        var root = FindRoot();
        var seen = new HashSet<SceneObject>();
        var all = new List<SceneObject>();
        var pending = new Stack<SceneObject>();
        pending.Push(root);
        while (pending.Count > 0)
        {
            var o = pending.Pop();
            // A template can be held by several fields or reached twice, so the set keeps each
            // object to one entry and stops cycles.
            if (!seen.Add(o)) continue;
            all.Add(o);
            // Pushed last to first so that children pop in their scene order; templates pushed
            // afterwards come out before them.
            for (int i = o.ChildCount - 1; i >= 0; i--) pending.Push(o.GetChild(i));
            foreach (var c in o.GetComponents<Component>())
                foreach (var t in HeldTemplates(c))
                    if (!seen.Contains(t)) pending.Push(t);
        }
        return all;
    }

    /// <summary>
    /// Sees only fields declared exactly as SceneObject, so templates in lists are not found, nor
    /// are those in private fields of a base class. Ordinary scene references are passed over, as
    /// the tree walk reaches them.
    /// </summary>
    private static IEnumerable<SceneObject> HeldTemplates(Component c)
    {
        foreach (var f in c.GetType().GetFields(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance))
        {
            if (f.FieldType != typeof(SceneObject)) continue;
            if (f.GetValue(c) is SceneObject { IsTemplate: true } t) yield return t;
        }
    }

    private SceneObject FindRoot()
    {
        var o = SceneObject;
        while (o.Parent != null) o = o.Parent;
        return o;
    }

    private static ImageController? ImageCache() => ImageController.Instance;

    /// <summary>
    /// Parents come before their children, and the starting object is not included.
    /// </summary>
    private static IEnumerable<SceneObject> Descendants(SceneObject o)
    {
        foreach (var c in o.Children)
        {
            yield return c;
            foreach (var d in Descendants(c)) yield return d;
        }
    }

    // The header rule reaches a text's nested label by position, whatever its name.
    private static SceneObject? FirstChildOfFirstChild(SceneObject o)
    {
        if (o.ChildCount == 0) return null;
        var first = o.GetChild(0);
        return first.ChildCount > 0 ? first.GetChild(0) : null;
    }

    /// <summary>
    /// Null on either side means "leave the picture alone", which lets callers pass optional slots
    /// and missing components unchecked.
    /// </summary>
    private static void SetSprite(Image? image, Sprite? sprite)
    {
        if (image != null && sprite != null) image.Sprite = sprite;
    }

    [GeneratedRegex("</?color[^>]*>", RegexOptions.IgnoreCase)]
    private static partial Regex ColourTag();
}
