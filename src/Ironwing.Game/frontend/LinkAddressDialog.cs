using Ironwing.Engine;

namespace Ironwing.Game;

/// <summary>
/// When a link could not be opened because no browser took it, a small dialog over any screen
/// shows the address so the player can type or copy it: COPY puts it on the clipboard (where
/// the system has one), CLOSE or Escape dismisses it.
/// </summary>
public sealed class LinkAddressDialog : Behaviour
{
    public const string ObjectName = "Link address dialog";

    private SceneObject? _dialog;
    private Text? _address;
    private Text? _note;

    public bool IsOpen => _dialog is { ActiveInHierarchy: true };

    /// <summary>The address shown, while the dialog is up.</summary>
    public string? Shown { get; private set; }

    /// <summary>Makes the kept object with its hidden dialog. Call before the first scene loads.</summary>
    public static LinkAddressDialog Install(GameRuntime runtime)
    {
        var root = new SceneObject(ObjectName);
        var canvas = root.AddComponent<Canvas>();
        canvas.SortOrder = 300;
        root.AddComponent<AudioSource>();
        var dialog = UiBuild.Child(root, "Dialog");
        dialog.SetActive(false);
        var me = root.AddComponent<LinkAddressDialog>();
        me._dialog = dialog;
        UiBuild.Shade(dialog, "Shade", 0.6f);
        var box = UiBuild.Box(dialog, "Box", 290, 230, 700, 260, UiBuild.Panel);
        UiBuild.Label(box, "Title", "NO BROWSER COULD BE OPENED", 0, 22, 700, 40, 26, align: TextAlign.Center, bold: true);
        UiBuild.Label(box, "Hint", "Open this address in your browser:", 0, 70, 700, 30, 18, UiBuild.Muted, TextAlign.Center);
        UiBuild.Box(box, "Field", 40, 108, 620, 52, UiBuild.Row, 8);
        me._address = UiBuild.Label(box, "Address", "", 52, 108, 596, 52, 20, UiBuild.Accent, TextAlign.Center);
        me._note = UiBuild.Label(box, "Note", "", 40, 166, 620, 24, 15, UiBuild.Muted, TextAlign.Center);
        UiBuild.Button(box, "Copy", "COPY", 170, 196, 170, 46, me.Copy);
        UiBuild.Button(box, "Close", "CLOSE", 360, 196, 170, 46, me.Close, color: new Color(0.29f, 0.31f, 0.35f));
        runtime.AttachRoot(root, null);
        return me;
    }

    protected override void OnUpdate()
    {
        if (App.TakeUnopened() is { } address)
        {
            Show(address.AbsoluteUri);
        }
        else if (Shown is not null && Input.GetKeyDown("escape"))
        {
            Close();
        }
    }

    public void Show(string address)
    {
        Shown = address;
        if (_address is not null)
        {
            _address.Content = address;
            // Long addresses get smaller type so they stay on one line in the box.
            _address.FontSize = address.Length > 56 ? 15 : 20;
        }
        if (_note is not null)
        {
            _note.Content = "";
        }
        _dialog?.SetActive(true);
        Log.Info("link dialog: " + address);
    }

    public void Copy()
    {
        Click();
        if (Shown is null)
        {
            return;
        }
        if (App.Clipboard is { } clipboard)
        {
            clipboard(Shown);
            _note!.Content = "Copied to the clipboard.";
        }
        else
        {
            _note!.Content = "No clipboard here: type the address into your browser.";
        }
    }

    public void Close()
    {
        Click();
        Shown = null;
        _dialog?.SetActive(false);
    }

    private void Click() => GetComponent<AudioSource>()?.PlayOneShot(AudioClip.Named("click"));
}
