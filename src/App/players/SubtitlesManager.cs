/*
 * Lets the viewer choose a subtitle language and shows the cue that belongs to the playback time.
 * SetSubtitlesSettings restores a course's language and on/off state from Videodata and builds the
 * menu; a tap on a menu row goes to SelectLanguage. Both reach GetDataForSubtitles, which has
 * ReadCsvFile fill its cue lists from a stored file or start a download. ShowSubtitles reads those
 * lists for the time it is given. SubtilesCurrentVideoID must be set from outside before a
 * language is loaded, because it is part of the cue file's path.
 */
using Brelmont.Engine.Runtime;
using Brelmont.Engine.Drawing;
using System.Numerics;
using Brelmont.Engine.Layouts;
using Brelmont.Engine.Scene;
using Brelmont.Engine.Ui;
using Brelmont.Platform.Json;

namespace Brelmont.Scripts;

/// <summary>
/// The course subtitles: the subtitles button and its language menu, the cue files of the chosen
/// language and the two lines over the video that show the cue of the playback time.
/// </summary>
public sealed class SubtitlesManager : Behaviour
{
    private static SubtitlesManager? _instance;

    // its screen may be placed after the first frame: asking for it first places the rest of the scene
    public static SubtitlesManager? Instance
    {
        get { if (_instance == null) EngineCore.CompleteCurrentScene(); return _instance; }
        private set => _instance = value;
    }

    internal static void ResetInstance() => Instance = null;

    [SceneRef] public SceneObject? SubtitlesButton;
    [SceneRef] public SceneObject? SubtitlesDropDownParent;
    [SceneRef] public SceneObject? SubtitlesNormalDropDown;
    [SceneRef] public SceneObject? SubtitlesScrollDropDownPanel;
    [SceneRef] public SceneObject? SubtitlesScrollDropDownContent;
    [SceneRef] public SceneObject? SubtitlesTextParent;
    [SceneRef] public Text? SubtitleTextBox1;
    [SceneRef] public Text? SubtitleTextBox2;

    /// <summary>[0] subtitles off, [1] on.</summary>
    [NonSerialized] public Sprite?[] SubtitlesSprites = new Sprite?[2];

    /// <summary>
    /// A language name as the menu lists it, "Off" when the store names none, and empty after a
    /// reset.
    /// </summary>
    public string subtitlescurrentselectedlanguage = "";
    public string SubtilesCurrentVideoID = "";
    public bool IsccButtonClicked;
    public bool IsCCLanguagePanelEnabled;
    public Color32 SubtitlesBgColor = new(0, 0, 0, 255);
    public Color32 SubtitlesFontColor = new(255, 255, 255, 255);

    [NonSerialized] public SceneObject? newListItem;

    /// <summary>
    /// Colours both the chosen menu row and the subtitles button while subtitles are on.
    /// </summary>
    private static readonly Color32 Marked = new(0x00, 0x70, 0xC0, 255);
    private static readonly Color32 Unmarked = new(255, 255, 255, 255);

    private AppServices Services => AppServices.Require();
    private Videodata Store => Videodata.Instance ?? throw new InvalidOperationException("no course store");

    protected override void Awake()
    {
        // The getter may complete the scene and so place another copy first; the later copy gives
        // way and destroys its object.
        if (Instance != null && !ReferenceEquals(Instance, this)) { Destroy(SceneObject); return; }
        Instance = this;
    }

    protected override void Start()
    {
        // Registers the colour handler only when the store has none yet, so one set earlier stays
        // in place.
        if (Videodata.Instance is { } vd) vd.SetSubtitleColours ??= SetSubtitlesBgAndFontColor;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    /// <summary>
    /// The index is the course's row, shared by the parallel lists of Videodata, and must lie
    /// within them.
    /// </summary>
    public void SetSubtitlesSettings(int index)
    {
        var vd = Store;
        var present = vd.videoSubtitlesPresent_List[index];
        SubtitlesButton?.SetActive(present is "true" or "True");
        var stored = vd.VideoSubtitlesCurrentSelectedLanguage_List[index];
        subtitlescurrentselectedlanguage = stored is "" or "null" ? "Off" : stored;
        if (vd.videoIsSubtitlesOn_List[index] is "true" or "True")
        {
            // Finds nothing for "Off" unless a language bears that name, so no cue file is loaded
            // then.
            GetFileUrlFromList(index, subtitlescurrentselectedlanguage);
            TurnOnSubtitlesTextParent();
            if (playvideo.Instance is { } pv) pv.CurrentSubtitlesLanguage = subtitlescurrentselectedlanguage;
        }
        else
        {
            TurnOFFSubtitlesTextParent();
        }
        // Comes last because the menu marks the language settled above.
        SetSubtitlesDropDownUI(subtitlescurrentselectedlanguage, index);
    }

    /// <summary>The languages and their deciphered file addresses; empty when either list is missing.</summary>
    internal List<(string Name, string Url)> Languages(int index)
    {
        var vd = Store;
        var names = vd.videoSubtitleLanguages_List[index];
        var urls = vd.videoSubtitleLanguagesURLs_List[index];
        var list = new List<(string, string)>();
        if (names is "" or "null" || urls is "" or "null") return list;
        // Names and addresses are two JSON arrays paired by position: entry k of one belongs to
        // entry k of the other.
        var nameArray = JsonNodeReader.Parse(names);
        var urlArray = JsonNodeReader.Parse(urls);
        for (var k = 0; k < nameArray.Count; k++)
        {
            var name = nameArray[k].Value.Replace("\"", "");
            // Quotes and backslashes left in the entry would otherwise be handed to the cipher as
            // part of the text.
            var cipher = urlArray[k].Value.Replace("\"", "").Replace("\\", "");
            list.Add((name, DecryptAddress(cipher)));
        }
        return list;
    }

    private string DecryptAddress(string text)
    {
        // An address that arrives in the clear is taken as it is.
        if (Uri.TryCreate(text, UriKind.Absolute, out var plain) && (plain.Scheme == Uri.UriSchemeHttps || plain.Scheme == Uri.UriSchemeHttp))
            return text;
        // Malformed text and a failed decryption both give an empty address, so one bad entry
        // costs only its own language: the row stays in the menu, but choosing it turns subtitles
        // off. Other exceptions pass through.
        try
        {
            return Services.FieldCipher.AESDecryption(text);
        }
        catch (FormatException)
        {
            return "";
        }
        catch (System.Security.Cryptography.CryptographicException)
        {
            return "";
        }
    }

    /// <summary>
    /// The name must match exactly, including case; without a match nothing is loaded and the
    /// reader keeps its present cues.
    /// </summary>
    public void GetFileUrlFromList(int index, string Language)
    {
        foreach (var (name, url) in Languages(index))
            if (name == Language) GetDataForSubtitles(url, SubtilesCurrentVideoID, Language);
    }

    public void GetDataForSubtitles(string LanguageURL, string VideoID, string LanguageName)
    {
        var reader = ReadCsvFile.Instance;
        if (reader == null) return;
        var path = ReadCsvFile.FilePath(LanguageName, VideoID);
        // A cue file already stored for this language and video is read at once, even when the
        // address is empty. Otherwise the download runs as a coroutine of the reader, not of this
        // component.
        if (Services.DataFolder.FileExists(path)) reader.ReadCsvFileDataIntoLists(path);
        else if (LanguageURL != "") reader.StartCoroutine(reader.DownloadCSVFileFromUrl(LanguageURL, VideoID, LanguageName));
    }

    public void SetSubtitlesDropDownUI(string language, int index)
    {
        SubtitlesNormalDropDown?.SetActive(false);
        SubtitlesScrollDropDownPanel?.SetActive(false);
        var button = SubtitlesButton?.GetComponent<Button>();
        // Done before the early return, so that the button of a course without languages opens
        // nothing.
        button?.OnClick.RemoveAllListeners();
        var languages = Languages(index);
        if (languages.Count == 0) return;
        // Up to three languages go into the plain menu; four or more go into the scrolling one.
        var shortMenu = languages.Count < 4;
        var container = shortMenu ? SubtitlesNormalDropDown : SubtitlesScrollDropDownContent;
        if (container == null) return;
        // Walks a copy, because destroying a child may change the list being walked.
        foreach (var child in container.Children.ToArray()) SceneObject.Destroy(child);
        // One row of 60 for each language and one more for "Off": three languages give 240.
        if (shortMenu) container.Rect.SizeDelta = new Vector2(336, 60 * languages.Count + 60);
        button?.OnClick.AddListener(shortMenu ? EnableSubtitleNormalPanel : EnableSubtitlesScrollPanel);
        // The empty address makes SelectLanguage switch subtitles off. In the scrolling menu the
        // rows have their own background disabled.
        AddItem(container, "Off", "", language == "Off", !shortMenu);
        // A language that is itself named "Off" is not marked, so two rows never carry the mark at
        // once on that account.
        foreach (var (name, url) in languages) AddItem(container, name, url, language == name && name != "Off", !shortMenu);
    }

    private void AddItem(SceneObject container, string name, string url, bool marked, bool noBackground)
    {
        // The object's name is the language name, which SelectLanguage compares with the choice.
        var item = new SceneObject(name, container);
        item.Rect.SizeDelta = new Vector2(336, 60);
        var bg = item.AddComponent<Image>();
        bg.Color = new Color32(30, 30, 30, 230);
        if (noBackground) bg.Enabled = false;
        var b = item.AddComponent<Button>();
        b.OnClick.AddListener(() => SelectLanguage(name, url));
        // The check must be added before the label: Mark takes child 0 as the check and child 1 as
        // the label.
        var check = new SceneObject("Check", item);
        check.Rect.AnchorMin = new Vector2(0, 0.5f);
        check.Rect.AnchorMax = new Vector2(0, 0.5f);
        check.Rect.AnchoredPosition = new Vector2(36, 0);
        check.Rect.SizeDelta = new Vector2(40, 40);
        var checkImage = check.AddComponent<Image>();
        checkImage.Sprite = EngineSprite("icon_check");
        checkImage.Color = Marked;
        var label = new SceneObject("Label", item);
        label.Rect.AnchorMin = Vector2.Zero;
        label.Rect.AnchorMax = Vector2.One;
        label.Rect.OffsetMin = new Vector2(72, 0);
        label.Rect.OffsetMax = Vector2.Zero;
        var text = label.AddComponent<Text>();
        text.Content = name;
        text.FontSize = 30;
        text.Alignment = TextAnchor.MiddleLeft;
        Mark(item, marked);
        newListItem = item;
    }

    private static Sprite? EngineSprite(string name) =>
        Brelmont.Engine.Runtime.EngineCore.Current?.Sprites.Get(name);

    private static void Mark(SceneObject item, bool marked)
    {
        if (item.ChildCount < 2) return;
        item.GetChild(0).SetActive(marked);
        if (item.GetChild(1).GetComponent<Text>() is { } label) label.Color = marked ? Marked : Unmarked;
    }

    public void EnableSubtitleNormalPanel() => OpenMenu(SubtitlesNormalDropDown, SubtitlesScrollDropDownPanel);

    public void EnableSubtitlesScrollPanel() => OpenMenu(SubtitlesScrollDropDownPanel, SubtitlesNormalDropDown);

    private void OpenMenu(SceneObject? open, SceneObject? other)
    {
        IsCCLanguagePanelEnabled = true;
        // While the menu is open, the same button closes it; closing binds the opener again.
        Rebind(DisableSubtitlesLanguagePanel);
        SubtitlesDropDownParent?.SetActive(true);
        open?.SetActive(true);
        other?.SetActive(false);
    }

    public void DisableSubtitlesLanguagePanel()
    {
        IsCCLanguagePanelEnabled = false;
        // Which menu is open has to be read before both are hidden, since it decides which opener
        // the button gets. When neither is open, as on a second run after a quick tap, the binding
        // stays as it is.
        if (SubtitlesNormalDropDown is { ActiveSelf: true }) Rebind(EnableSubtitleNormalPanel);
        else if (SubtitlesScrollDropDownPanel is { ActiveSelf: true }) Rebind(EnableSubtitlesScrollPanel);
        SubtitlesDropDownParent?.SetActive(false);
        SubtitlesNormalDropDown?.SetActive(false);
        SubtitlesScrollDropDownPanel?.SetActive(false);
    }

    private void Rebind(Action action)
    {
        if (SubtitlesButton?.GetComponent<Button>() is not { } b) return;
        b.OnClick.RemoveAllListeners();
        b.OnClick.AddListener(action);
    }

    public void SelectLanguage(string LanguageName, string LanguageURL)
    {
        // Only the active menu holds rows for the current course; the scrolling content is taken
        // when the plain menu is not showing.
        var menu = SubtitlesNormalDropDown is { ActiveSelf: true } ? SubtitlesNormalDropDown : SubtitlesScrollDropDownContent;
        if (menu != null)
        {
            foreach (var item in menu.Children)
            {
                var chosen = item.Name == LanguageName;
                Mark(item, chosen);
                if (!chosen) continue;
                if (playvideo.Instance is { } pv) pv.CurrentSubtitlesLanguage = LanguageName;
                // Runs for the "Off" row too; the final step of this method then switches
                // subtitles off again, so that step decides the end state.
                TurnOnSubtitlesTextParent();
            }
        }
        subtitlescurrentselectedlanguage = LanguageName;
        // The short delay leaves the moved mark visible for a moment before the menu closes.
        Invoke(nameof(DisableSubtitlesLanguagePanel), 0.2f);
        if (LanguageName == "Off" || LanguageURL == "") TurnOFFSubtitlesTextParent();
        else GetDataForSubtitles(LanguageURL, SubtilesCurrentVideoID, LanguageName);
    }

    public void TurnOnSubtitlesTextParent() => Switch(true);

    public void TurnOFFSubtitlesTextParent() => Switch(false);

    /// <summary>
    /// The one place that keeps the player's flag, the own flag, the lines' parent and the button
    /// icon in step; changing one alone would leave them disagreeing.
    /// </summary>
    private void Switch(bool on)
    {
        if (playvideo.Instance is { } pv) pv.IsSubtitlesOn = on;
        IsccButtonClicked = on;
        SubtitlesTextParent?.SetActive(on);
        SetButtonIcon(on ? 1 : 0);
    }

    private void SetButtonIcon(int index)
    {
        if (SubtitlesButton is { ChildCount: > 0 } b && b.GetChild(0).GetComponent<Image>() is { } icon)
        {
            // Without a loaded sprite the old picture stays and only the colour tells on from off.
            if (SubtitlesSprites[index] != null) icon.Sprite = SubtitlesSprites[index];
            icon.Color = index == 1 ? Marked : Unmarked;
        }
    }

    /// <summary>
    /// Call it only while subtitles are on: a cue with text activates the lines' parent whatever
    /// IsccButtonClicked says.
    /// </summary>
    public void ShowSubtitles(float CurrentTime)
    {
        var reader = ReadCsvFile.Instance;
        if (reader == null || SubtitlesTextParent == null) return;
        var times = reader.SubtitleTimeList;
        var cue = SubtitleCues.CueAt(times, CurrentTime, reader.SubtitleTextList.Count);
        // The times and texts are separate lists that may differ in length, so the row is checked
        // against the texts before it is read.
        if (cue < 0 || cue >= reader.SubtitleTextList.Count)
        {
            // Past the last time the whole parent is hidden; at other times without a cue only the
            // two lines are emptied.
            if (times.Count > 0 && CurrentTime >= times[^1]) SubtitlesTextParent.SetActive(false);
            SetLines("", "");
            return;
        }
        var text = reader.SubtitleTextList[cue];
        // At most 45 characters of a cue are shown; a cue of 60 loses its last 15.
        if (text.Length > 45) text = text[..45];
        if (text == "")
        {
            SubtitlesTextParent.SetActive(false);
            SetLines("", "");
            return;
        }
        SubtitlesTextParent.SetActive(true);
        // The split counts characters, not words: with 45 characters and room for 30, the second
        // line gets the remaining 15. Without a first box, the whole text counts as fitting.
        var fit = SubtitleTextBox1 != null ? FirstLineLength(SubtitleTextBox1, text) : text.Length;
        SetLines(text[..fit], text[fit..]);
    }

    /// <summary>How many characters of the text the first line's box shows.</summary>
    private static int FirstLineLength(Text box, string text)
    {
        // The height of 1.5 font sizes leaves room for a single line, so the count stops where
        // that line is full.
        var n = box.CharactersThatFit(text, new Vector2(box.Rect.Size.X, box.FontSize * 1.5f));
        // Needs a text that is not empty, since Math.Clamp throws when its lower bound 1 exceeds
        // the upper one; ShowSubtitles returns earlier for an empty cue.
        return Math.Clamp(n, 1, text.Length);
    }

    private void SetLines(string first, string second)
    {
        if (SubtitleTextBox1 != null)
        {
            SubtitleTextBox1.Content = first;
            // The parent carries the background colour, so it is hidden with an empty line to
            // leave no bare coloured bar.
            SubtitleTextBox1.SceneObject.Parent?.SetActive(first != "");
        }
        if (SubtitleTextBox2 != null)
        {
            SubtitleTextBox2.Content = second;
            SubtitleTextBox2.SceneObject.Parent?.SetActive(second != "");
        }
    }

    /// <summary>
    /// Clears the button, the menus and the lines without going through Switch, so playvideo's
    /// IsSubtitlesOn keeps its value. The reader's cues and SubtilesCurrentVideoID are not touched
    /// either.
    /// </summary>
    public void ResetSubtitlesVariables()
    {
        IsccButtonClicked = false;
        IsCCLanguagePanelEnabled = false;
        SubtitlesButton?.SetActive(false);
        SetButtonIcon(0);
        SubtitlesTextParent?.SetActive(false);
        SubtitlesNormalDropDown?.SetActive(false);
        SubtitlesScrollDropDownPanel?.SetActive(false);
        SubtitlesDropDownParent?.SetActive(false);
        subtitlescurrentselectedlanguage = "";
        SetLines("", "");
    }

    public void SetSubtitlesBgAndFontColor(string bgcolor, string fontcolor)
    {
        if (bgcolor == "") bgcolor = "#000000";
        if (fontcolor == "") fontcolor = "#FFFFFF";
        // The two colours are handled separately: one that cannot be parsed keeps its earlier
        // value while the other still applies. An empty one has become black or white by now.
        if (HtmlColor.TryParse(bgcolor, out var bg))
        {
            SubtitlesBgColor = bg;
            foreach (var box in new[] { SubtitleTextBox1, SubtitleTextBox2 })
                if (box?.SceneObject.Parent?.GetComponent<Image>() is { } image) image.Color = bg;
        }
        if (HtmlColor.TryParse(fontcolor, out var fg))
        {
            SubtitlesFontColor = fg;
            if (SubtitleTextBox1 != null) SubtitleTextBox1.Color = fg;
            if (SubtitleTextBox2 != null) SubtitleTextBox2.Color = fg;
        }
    }
}
