/*
 * Lets a developer pick the channel and a few debug switches, then hands over to the entry
 * component. Awake copies the saved preferences into the fields and build settings and builds the
 * preset list; Update then draws the page each frame and acts on clicks in that same call. Both
 * the name field and the preset buttons end in Choose, which sets the channel, starts the game and
 * destroys this component. A non-empty errorStr replaces the whole page until it is confirmed.
 */
using System.Diagnostics.CodeAnalysis;
using Engine;
using Engine.UI;
using Engine.UI.Immediate;

namespace Client.Shell;

/// <summary>
/// The developer channel page, drawn with the immediate-mode GUI before the game starts in development builds:
/// four switches kept in the preferences, a channel name field and preset channel buttons. Choosing a channel
/// writes it into the build settings, starts the game through the entry component and removes the page.
/// </summary>
[SuppressMessage("Naming", "CA1708", Justification = "The preference-key constant AssetCheckView and the switch field assetCheckView keep the names the scripts and the preference store know.")]
public sealed class Client_SelectChannel : Behaviour
{
    public const string ChannelKey = "Client_SelectChannel";
    public const string ChannelLockTestCdn = "Client_SelectChannel_LockTestCdn";
    public const string ChannelLockFabuCdn = "Client_SelectChannel_FabuCdn";
    public const string AssetCheckView = "Client_SelectChannel_AssetCheckView";
    public const string Debug_DownloadAll = "Debug_DownloadAll";

    public const string EmptyChannelError = "渠道名字为空";

    /// <summary>
    /// Pixel sizes; PresetRowStep equals PresetHeight plus Gap, so a change to either needs the
    /// same change here.
    /// </summary>
    const int PresetWidth = 180, PresetHeight = 100, Gap = 20, PresetRowStep = 120;

    public List<ChannelInfo> select_chanells = new();
    public string errorStr = "";
    public string channel = "";
    public bool showDownloadUrl;
    public bool lockTestCdn;
    public bool lockFabuCdn;
    public bool assetCheckView;
    public bool downloadAll;

    /// <summary>
    /// Filled on the first Update and reused, so the skin styles are cloned once rather than every
    /// frame.
    /// </summary>
    GuiStyle? _toggleStyle, _labelStyle, _fieldStyle, _buttonStyle;

    protected override void Awake()
    {
        channel = Prefs.GetString(ChannelKey, "");
        lockTestCdn = Prefs.GetInt(ChannelLockTestCdn) == 1;
        lockFabuCdn = Prefs.GetInt(ChannelLockFabuCdn) == 1;
        GameSetting.LockTestCdn = lockTestCdn;
        GameSetting.useFabuCdn = lockFabuCdn;
        assetCheckView = Prefs.GetInt(AssetCheckView) == 1;
        downloadAll = Prefs.GetInt(Debug_DownloadAll) == 1;
        // Combined with OR, unlike the two CDN switches above, which overwrite: a saved off leaves
        // the viewer on if the setting was already on, although the toggle then shows off.
        GameSetting.isShowAssetCheckView = GameSetting.isShowAssetCheckView || assetCheckView;

        // The first preset carries the channel already set when Awake runs, so choosing it starts
        // the game with that channel unchanged.
        select_chanells.Add(new ChannelInfo("当前渠道", GameSetting.channel));
        if (GameSetting.IsZv)
        {
            select_chanells.Add(new ChannelInfo("发布服渠道", "zv_release"));
            select_chanells.Add(new ChannelInfo("测试服渠道", "zv_test"));
            select_chanells.Add(new ChannelInfo("发布服渠道前驱", "zv_release_pre"));
            select_chanells.Add(new ChannelInfo("测试服渠道前驱", "zv_test_pre"));
            select_chanells.Add(new ChannelInfo("内网渠道", "zv_intranet"));
            select_chanells.Add(new ChannelInfo("适配渠道", "zv_adapt"));
            select_chanells.Add(new ChannelInfo("买量渠道", "zv_ads"));
        }
        else
        {
            select_chanells.Add(new ChannelInfo("发布服渠道", "release"));
            select_chanells.Add(new ChannelInfo("内网服渠道", "intranet"));
        }
    }

    protected override void Update()
    {
        var gui = World.Current.Gui;
        int w = (int)gui.ScreenWidth, h = (int)gui.ScreenHeight;
        _toggleStyle ??= Styled(gui.Skin.Toggle, 30);
        _labelStyle ??= Styled(gui.Skin.Label, 24, TextAnchor.MiddleCenter);
        _fieldStyle ??= Styled(gui.Skin.TextField, 24);
        _buttonStyle ??= Styled(gui.Skin.Button, 24);

        if (errorStr.Length > 0)
        {
            gui.Box(new Rect(w / 3, h / 6, 300, 300), "错误提示:\n" + errorStr, gui.Skin.TextField);
            if (gui.Button(new Rect(w / 3, h / 6 + 300, 300, 100), "确定", _buttonStyle)) errorStr = "";
            return;
        }

        // Integer division drops the fraction: a 1920 × 1080 screen gives x = 213 and y = 270.
        float x = w / 9, y = h / 4;
        bool testCdn = gui.Toggle(new Rect(x, y, 300, 50), lockTestCdn, "锁定测试服cdn", _toggleStyle);
        bool fabuCdn = gui.Toggle(new Rect(x + 320, y, 300, 50), lockFabuCdn, "锁定内网cdn", _toggleStyle);
        bool checkView = gui.Toggle(new Rect(x + 640, y, 300, 50), assetCheckView, "资源查看器", _toggleStyle);
        bool all = gui.Toggle(new Rect(x + 960, y, 300, 50), downloadAll, "全量下载", _toggleStyle);
        // The inner assignment updates the field before Store saves it and returns the same value
        // for the setting. Comparing first keeps preferences from being written on every frame.
        if (testCdn != lockTestCdn) GameSetting.LockTestCdn = Store(ChannelLockTestCdn, lockTestCdn = testCdn);
        if (fabuCdn != lockFabuCdn) GameSetting.useFabuCdn = Store(ChannelLockFabuCdn, lockFabuCdn = fabuCdn);
        if (checkView != assetCheckView) GameSetting.isShowAssetCheckView = Store(AssetCheckView, assetCheckView = checkView);
        // This switch goes to the preferences alone; no build setting is updated with it here.
        if (all != downloadAll) Store(Debug_DownloadAll, downloadAll = all);

        y += 70;
        gui.Label(new Rect(x, y, PresetWidth, PresetHeight), "渠道名字：", _labelStyle);
        // Trimmed on each frame, so a name of blanks only becomes empty and is refused by
        // ReplaceChannel.
        channel = gui.TextField(new Rect(x + PresetWidth, y, PresetWidth, PresetHeight), channel, 0, _fieldStyle).Trim();
        float replaceX = x + 2 * PresetWidth + Gap;
        if (gui.Button(new Rect(replaceX, y, PresetWidth, PresetHeight), "替换渠道", _buttonStyle))
        {
            ReplaceChannel();
            return;
        }
        if (gui.Button(new Rect(replaceX + PresetWidth + Gap, y, PresetWidth, PresetHeight), "proxima", _buttonStyle))
        {
            CommonTools.ShowProxima(true);
            return;
        }

        for (int i = 0; i < select_chanells.Count; i++)
        {
            var preset = select_chanells[i];
            if (gui.Button(PresetCell(i, w, h), preset.tips + "\n" + preset.channel, _buttonStyle))
            {
                Choose(preset.channel);
                // Choose has destroyed this component, so drawing stops here.
                return;
            }
        }
    }

    /// <summary>
    /// Where preset <paramref name="index"/> is drawn on a <paramref name="width"/> × <paramref name="height"/> screen:
    /// rows of 180 × 100 cells 20 apart from (W/9, H/4 + 190), a new row 120 lower when a cell's left edge would lie
    /// beyond the width minus the cell width.
    /// </summary>
    public static Rect PresetCell(int index, int width, int height)
    {
        // The 70 repeats the offset Update adds below the toggles, so both must change together.
        // For 1920 × 1080 the first cell is at (213, 460); lefts grow by 200 up to 1613 at index
        // 7, and index 8 would reach 1813, beyond 1740, so it wraps to (213, 580).
        float left = width / 9, x = left, y = height / 4 + 70 + PresetRowStep;
        for (int i = 0; i < index; i++)
        {
            x += PresetWidth + Gap;
            if (x > width - PresetWidth && x > left)
            {
                x = left;
                y += PresetRowStep;
            }
        }
        return new Rect(x, y, PresetWidth, PresetHeight);
    }

    /// <summary>
    /// Saves a typed name so that Awake fills the field with it next time; preset choices skip this
    /// and are not remembered.
    /// </summary>
    void ReplaceChannel()
    {
        if (channel.Length == 0)
        {
            errorStr = EmptyChannelError;
            return;
        }
        Prefs.SetString(ChannelKey, channel);
        Prefs.Save();
        Choose(channel);
    }

    void Choose(string chosen)
    {
        // Set before DebugSelectInit so the channel is in place when the game starts.
        GameSetting.channel = chosen;
        if (Client_Main.Instance is { } main) main.DebugSelectInit();
        else Log.Error("Client_SelectChannel: no entry component to start the game");
        // Runs in both cases, so the page also goes away when no entry component was found.
        DestroyImmediate(this);
    }

    /// <summary>
    /// Writes 1 or 0, matching the == 1 tests in Awake, and saves at once.
    /// </summary>
    static bool Store(string key, bool on)
    {
        Prefs.SetInt(key, on ? 1 : 0);
        Prefs.Save();
        return on;
    }

    /// <summary>
    /// Changes the clone, leaving the skin's own style as it was; without an alignment the source's
    /// is kept.
    /// </summary>
    static GuiStyle Styled(GuiStyle from, int fontSize, TextAnchor? alignment = null)
    {
        var style = from.Clone();
        style.FontSize = fontSize;
        if (alignment is { } a) style.Alignment = a;
        return style;
    }
}
