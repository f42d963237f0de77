using System.Globalization;
using Orvane.Engine;
using Orvane.Engine.Input;
using Orvane.Engine.Rendering;
using Orvane.Engine.Widgets;

namespace Orvane.Lobby;

/// <summary>The settings panel of the lobby and the table: sound on or off, the volume, the window size and the
/// four-colour deck. A change takes effect at once and is kept in the settings store; a store that cannot keep it
/// says why in the message box. Main thread only.</summary>
public class SettingsDialog : Dialog
{
    /// <summary>The window sizes offered, smallest first.</summary>
    public static readonly (int Width, int Height)[] WindowSizes = [(960, 540), (1280, 720), (1600, 900), (1920, 1080)];

    /// <summary>How far one press of − or + moves the volume, in percent.</summary>
    public const int VolumeStep = 10;

    public const string SaveFailed = "The settings could not be saved";

    /// <summary>Said when sound is switched on where no sound device can be opened; sound stays off.</summary>
    public const string NoSoundDevice = "No sound device was found: sound stays off";

    public Toggle? chkSound;
    public Toggle? chkFourColour;
    public Label? txtVolume;
    public Toggle[] tabWindow = [];

    public override void Open()
    {
        base.Open();
        Show(Global.Instance.Settings);
    }

    /// <summary>Sound on opens the sound device if the program started without it; where there is none, the switch
    /// goes back off and the message box says why.</summary>
    public void onSound(Toggle toggle)
    {
        ArgumentNullException.ThrowIfNull(toggle);
        if (toggle.IsOn && !Node.Engine!.Audio.OpenDevice())
        {
            toggle.SetIsOnWithoutNotify(false);
            LobbyText.Show(NoSoundDevice);
            return;
        }
        Change(s => s with { Sound = toggle.IsOn });
    }

    public void onFourColour(Toggle toggle) => Change(s => s with { FourColourDeck = toggle.IsOn });

    public void onVolumeDown() => Change(s => s with { Volume = Math.Max(PlayerSettings.MinVolume, s.Volume - VolumeStep) });

    public void onVolumeUp() => Change(s => s with { Volume = Math.Min(PlayerSettings.MaxVolume, s.Volume + VolumeStep) });

    /// <summary>A window-size tab; the argument is the size's place in <see cref="WindowSizes"/>.</summary>
    public void onWindowSize(int index)
    {
        (int width, int height) = WindowSizes[index];
        Change(s => s with { WindowWidth = width, WindowHeight = height });
    }

    /// <summary>Puts the settings into effect: the sound switch and volume, the deck and the window size.</summary>
    public static void Apply(GameEngine engine, PlayerSettings settings)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(settings);
        engine.Audio.Enabled = settings.Sound;
        engine.Audio.MasterVolume = settings.Volume / (float)PlayerSettings.MaxVolume;
        Global.Instance.FourColourDeck = settings.FourColourDeck;
    }

    /// <summary>Builds the closed panel on <paramref name="root"/>: a dimmed overlay with the settings window.</summary>
    public static SettingsDialog Build(Node root)
    {
        ArgumentNullException.ThrowIfNull(root);
        const float width = 640f, height = 430f, left = 40f;
        (Node panel, Node body, var tween) = root.Popup("SettingsPanel", 640f, 360f, 1280f, 720f);
        body.Fill(Theme.Overlay);
        Node window = body.Corner("Window", (1280f - width) / 2f, (720f - height) / 2f - 20f, width, height);
        window.Fill(Theme.Panel, border: Theme.GoldDeep, thickness: 2f);
        window.Corner("Title", Theme.Margin, 18f, 400f, 44f).Text("Settings", size: Theme.TitleSize, color: Theme.Gold);

        Toggle sound = window.Corner("chkSound", left, 86f, 400f, 40f).Check("Sound", Theme.CheckBox);

        window.Corner("VolumeCaption", left, 144f, 150f, 40f).Text("Volume", size: Theme.BodySize, color: Theme.Text);
        Button down = window.Corner("btnVolumeDown", 200f, 144f, 56f, 40f).Button("-", Theme.RoomButton);
        Label volume = window.Corner("txtVolume", 264f, 144f, 90f, 40f)
            .Text(string.Empty, size: Theme.BodySize, color: Theme.Gold, align: TextAlign.Center);
        Button up = window.Corner("btnVolumeUp", 362f, 144f, 56f, 40f).Button("+", Theme.RoomButton);

        window.Corner("WindowCaption", left, 200f, 400f, 30f).Text("Window size", size: Theme.SmallSize, color: Theme.Dim);
        Node sizes = window.Corner("WindowSizes", left, 234f, width - (2 * left), 44f);
        var tabs = new Toggle[WindowSizes.Length];
        for (int i = 0; i < WindowSizes.Length; i++)
        {
            string text = SizeText(WindowSizes[i]);
            // Not grouped: the tab of the size in force is on, and a window size of another program leaves all off.
            tabs[i] = sizes.Corner("tabWindow" + text, i * 142f, 0f, 130f, 44f).Tab(text, Theme.Tab with { FontSize = Theme.SmallSize });
        }

        Toggle fourColour = window.Corner("chkFourColour", left, 300f, width - (2 * left), 40f)
            .Check("Four-colour deck (clubs green, diamonds blue)", Theme.CheckBox);

        SettingsDialog dialog = panel.AddComponent<SettingsDialog>(d =>
        {
            d.tweenAnim = tween;
            d.chkSound = sound;
            d.chkFourColour = fourColour;
            d.txtVolume = volume;
            d.tabWindow = tabs;
        });
        sound.ValueChanged += dialog.onSound;
        fourColour.ValueChanged += dialog.onFourColour;
        down.AddListener(dialog.onVolumeDown);
        up.AddListener(dialog.onVolumeUp);
        for (int i = 0; i < tabs.Length; i++)
        {
            int index = i;
            tabs[i].ValueChanged += _ => dialog.onWindowSize(index);
        }
        window.Corner("btnClose", width - 160f, 364f, 128f, 46f)
            .Button("Close", Theme.RoomButton with { Face = Theme.Quiet }, dialog.Close, Key.Escape);
        panel.Closed();
        return dialog;
    }

    private void Change(Func<PlayerSettings, PlayerSettings> change)
    {
        PlayerSettings before = Global.Instance.Settings;
        PlayerSettings after = change(before);
        if (after != before)
        {
            Global.Instance.Settings = after;
            Apply(Node.Engine!, after);
            if (after.WindowWidth != before.WindowWidth || after.WindowHeight != before.WindowHeight)
                Node.Engine!.Device.ResizeWindow(after.WindowWidth, after.WindowHeight);
            string? failure = Global.Instance.SettingsStore.Save(before, after);
            if (failure is not null)
                LobbyText.Show($"{SaveFailed}: {failure}");
        }
        Show(after);
    }

    private void Show(PlayerSettings settings)
    {
        chkSound?.SetIsOnWithoutNotify(settings.Sound);
        chkFourColour?.SetIsOnWithoutNotify(settings.FourColourDeck);
        if (txtVolume is not null)
            txtVolume.Text = settings.Volume.ToString(CultureInfo.InvariantCulture) + "%";
        for (int i = 0; i < tabWindow.Length; i++)
            tabWindow[i].SetIsOnWithoutNotify(WindowSizes[i] == (settings.WindowWidth, settings.WindowHeight));
    }

    private static string SizeText((int Width, int Height) size) =>
        string.Create(CultureInfo.InvariantCulture, $"{size.Width}x{size.Height}");
}
