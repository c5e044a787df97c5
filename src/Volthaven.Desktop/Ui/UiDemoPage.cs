/*
 * Builds a sample canvas in a scene and then runs as a component on that canvas. Build attaches
 * the component and calls Create once, which makes the widgets, stores the ones that change later
 * in fields and hooks their events to small handlers. The panel and the coin counter sit side by
 * side under the canvas with an animator each, so Toggle moves the panel and leaves the counter
 * alone. After that, Update refits the panel when the window turns between portrait and landscape,
 * and makes Tab call Toggle.
 */
using System.Collections.Immutable;
using System.Globalization;
using System.Numerics;
using Volthaven.Engine.Animation;
using Volthaven.Engine.Input;
using Volthaven.Engine.Mathematics;
using Volthaven.Engine.Scenes;
using Volthaven.Engine.Ui;

namespace Volthaven.Desktop.Ui;

/// <summary>
/// The demo's UI page: a panel with a currency pill, a rich-text label in five languages with the
/// inline icons, a language drop-down, a slider and buttons; Tab (or the Hide button) hides it with its
/// animation and shows it again.
/// </summary>
public sealed class UiDemoPage : Component
{
    /// <summary>
    /// The drop-down's index into this list also picks the entry of Labels, so both need the same
    /// order and length.
    /// </summary>
    public static readonly ImmutableArray<string> LanguageNames = ["English", "Русский", "日本語", "한국어", "中文"];

    public static readonly ImmutableArray<string> Labels =
    [
        "Connected: 2/5   +100<sprite=0>\nNot enough gems: <color=red>-18</color><sprite=1>\nWatch <sprite=2> to double: <color=#E0A000>3</color><sprite=3>",
        "Подключено: 2/5   +100<sprite=0>\nНе хватает кристаллов: <color=red>-18</color><sprite=1>\nСмотрите <sprite=2> и удвойте: <color=#E0A000>3</color><sprite=3>",
        "接続済み: 2/5   +100<sprite=0>\nジェムが足りません: <color=red>-18</color><sprite=1>\n動画<sprite=2>を見て2倍にしよう: <color=#E0A000>3</color><sprite=3>",
        "연결됨: 2/5   +100<sprite=0>\n보석이 부족합니다: <color=red>-18</color><sprite=1>\n영상<sprite=2>을 보고 두 배로: <color=#E0A000>3</color><sprite=3>",
        "已连接: 2/5   +100<sprite=0>\n宝石不足: <color=red>-18</color><sprite=1>\n观看视频<sprite=2>获得双倍: <color=#E0A000>3</color><sprite=3>",
    ];

    const string Title = "Volthaven UI";
    const string HideLabel = "Hide";
    const string CoinLabel = "Coins +250";

    Animator? anim;
    UiRect? panelRect;
    CanvasScaler? scaler;
    /// <summary>
    /// -1 matches neither 0 (portrait) nor 1 (landscape), so the first FitOrientation with a panel
    /// present places it.
    /// </summary>
    int orientation = -1;
    Animator? counterAnim;
    Text? label;
    Text? volumeLabel;
    Text? coinsText;
    int coins = 1250;
    /// <summary>
    /// The state last asked for, not whether the animation has ended; it starts true because Create
    /// ends by playing "show".
    /// </summary>
    bool shown = true;

    /// <summary>Every character the page prints, for the font atlases.</summary>
    public static string AllText => string.Concat(Labels) + string.Concat(LanguageNames) + Title + HideLabel + CoinLabel + "Volume 0123456789.";

    /// <summary>Builds the page on its own canvas in <paramref name="scene"/>.</summary>
    public static UiDemoPage Build(Scene scene, int sortOrder = 100)
    {
        if (scene.FindObjectOfType<EventSystem>(true) == null) scene.CreateObject("EventSystem").AddComponent<EventSystem>();
        var canvas = UiFactory.Canvas(scene, "UiDemo", sortOrder);
        var page = canvas.SceneObject.AddComponent<UiDemoPage>();
        page.Create(canvas.Transform);
        return page;
    }

    void Create(Transform root)
    {
        var sprites = UiSystem.Of(World).Sprites;
        Game.Ui.GameIcons.Register(sprites);

        // The currency pill at the top.
        var pill = UiFactory.Image(root, "Coins", new Color(0.12f, 0.15f, 0.2f, 0.85f), 44f);
        pill.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 60), new Vector2(420, 96), new Vector2(0.5f, 0));
        coinsText = UiFactory.Text(pill.Transform, "Text", "", 56f, Color.White);
        coinsText.Rect.Stretch(20, 4, 20, 4);
        counterAnim = pill.SceneObject.AddComponent<Animator>();
        ScreenAnimations.Counter(counterAnim);
        // Comes after the counter's states are set up, since it plays one of them and
        // Animator.Play only logs a warning for a name it lacks.
        ShowCoins();

        var panel = UiFactory.Panel(root, "Panel");
        panelRect = panel.Rect;
        scaler = GetComponent<CanvasScaler>();
        // Needs panelRect and scaler to be set: without the first it does nothing, without the
        // second the canvas scaling is left as it was.
        FitOrientation();
        anim = panel.SceneObject.AddComponent<Animator>();
        ScreenAnimations.Standard(anim);
        var p = panel.Transform;

        var title = UiFactory.Text(p, "Title", Title, 84f);
        title.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 50), new Vector2(860, 120), new Vector2(0.5f, 0));

        var box = UiFactory.Image(p, "LabelBox", new Color(0.92f, 0.91f, 0.87f, 1f), 24f);
        box.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 200), new Vector2(860, 380), new Vector2(0.5f, 0));
        box.RaycastTarget = false;
        // Nine-sliced from the generated panel sprite rather than the plain rounded rectangle.
        box.Sprite = sprites.RoundedPanel;
        box.Type = ImageType.Sliced;
        label = UiFactory.Text(box.Transform, "Label", Labels[0], 44f, UiFactory.TextDark, TextAnchor.MiddleLeft);
        label.Rect.Stretch(30, 20, 30, 20);
        label.AutoSize = true;
        label.FontSizeMax = 60f;

        var dropdown = UiFactory.Dropdown(p, "Language", LanguageNames);
        dropdown.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 620), new Vector2(860, 120), new Vector2(0.5f, 0));
        dropdown.OnValueChanged.AddListener(i => label!.Value = Labels[i]);

        volumeLabel = UiFactory.Text(p, "VolumeLabel", "", 44f, UiFactory.TextDark, TextAnchor.MiddleLeft);
        volumeLabel.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 790), new Vector2(860, 70), new Vector2(0.5f, 0));
        var slider = UiFactory.Slider(p, "Volume", 0, 1, 0.75f);
        slider.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 870), new Vector2(860, 90), new Vector2(0.5f, 0));
        slider.OnValueChanged.AddListener(ShowVolume);
        // The label was created empty, so the starting value is written here: 0.75 gives "Volume
        // 0.75".
        ShowVolume(slider.Value);

        var coinButton = UiFactory.Button(p, "AddCoins", CoinLabel, UiFactory.AccentColor);
        coinButton.Rect.Place(new Vector2(0.5f, 0), new Vector2(-220, 1040), new Vector2(400, 150), new Vector2(0.5f, 0));
        coinButton.OnClick.AddListener(() => { coins += 250; ShowCoins(); });
        var coinIcon = UiFactory.Image(coinButton.Transform, "Icon", Color.White);
        coinIcon.Sprite = Game.Ui.GameIcons.Coin(sprites);
        coinIcon.RaycastTarget = false;
        coinIcon.Rect.Place(new Vector2(0, 0.5f), new Vector2(24, 0), new Vector2(72, 72), new Vector2(0, 0.5f));
        // The icon ends at 24 + 72 = 96 from the left edge, so a left inset of 100 keeps the
        // caption clear of it.
        coinButton.GetComponentInChildren<Text>()!.Rect.Stretch(100, 8, 24, 8);

        var hide = UiFactory.Button(p, "Hide", HideLabel);
        var hideImage = hide.GetComponent<Image>()!;
        hideImage.Sprite = sprites.Button;
        hideImage.Type = ImageType.Sliced;
        hideImage.PixelsPerUnitMultiplier = 2f;
        hide.Rect.Place(new Vector2(0.5f, 0), new Vector2(220, 1040), new Vector2(400, 150), new Vector2(0.5f, 0));
        // Toggles at once and again 1.2 seconds later, so the panel comes back by itself; the name
        // "show-again" lets Update cancel the second step.
        hide.OnClick.AddListener(() =>
        {
            Toggle();
            Invoke("show-again", 1.2f, Toggle);
        });
        // Played last because an animator looks up a tween's child path only once, on the first
        // play, and a child missing then stays unresolved.
        anim.Play("show", -1, 0);
    }

    void ShowCoins()
    {
        counterAnim?.Play("show3", -1, 0);
        // Grouped with the invariant comma, which then becomes a space: 1250 gives "1,250", then
        // "1 250" followed by the coin icon.
        if (coinsText != null) coinsText.Value = coins.ToString("#,0", CultureInfo.InvariantCulture).Replace(',', ' ') + "<sprite=0>";
    }

    void ShowVolume(float v)
    {
        if (volumeLabel != null) volumeLabel.Value = "Volume " + v.ToString("F2", CultureInfo.InvariantCulture);
    }

    /// <summary>Hides the page with "hide_l" or shows it with "show_r".</summary>
    public void Toggle()
    {
        shown = !shown;
        anim?.Play(shown ? "show_r" : "hide_l", -1, 0);
    }

    /// <summary>Portrait: the panel in the middle; landscape: at the right, sized by the height, so the scene shows.</summary>
    void FitOrientation()
    {
        var size = World.Input.ScreenSize;
        // Serves as both the orientation and the scaler's match value; a square window counts as
        // portrait, so 1920x1080 gives 1 and 1080x1080 gives 0.
        int o = size.X > size.Y ? 1 : 0;
        // Runs every frame, so it stops here unless the orientation flipped; with no panel yet the
        // orientation stays unrecorded and a later call can still place it.
        if (o == orientation || panelRect == null) return;
        orientation = o;
        if (scaler != null) scaler.MatchWidthOrHeight = o;
        if (o == 1) panelRect.Place(new Vector2(1, 0.5f), new Vector2(-60, 40), new Vector2(960, 1380), new Vector2(1, 0.5f));
        else panelRect.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 60), new Vector2(960, 1380));
    }

    protected override void Update()
    {
        FitOrientation();
        if (World.Input.GetKeyDown(Key.Tab))
        {
            // Drops the return queued by Hide. Otherwise, with Hide at 0 s and Tab at 0.5 s, Tab
            // would show the panel and the queued Toggle at 1.2 s would hide it again.
            CancelInvoke("show-again");
            Toggle();
        }
    }
}
