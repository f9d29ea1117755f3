using Ironwing.Engine;

namespace Ironwing.Game;

/// <summary>A named link of a rich text and the address it opens.</summary>
public sealed class HyperLinkDetails
{
    /// <summary>The link's name as the rich text writes it.</summary>
    public string hyperlinkName = "";

    public string hyperlinkURL = "";
}

/// <summary>
/// Opens the page behind a link tapped in the rich text on its own object. The first entry
/// whose name matches exactly wins.
/// </summary>
public sealed class HrefManager : Behaviour
{
    [BoundByName]
    public List<HyperLinkDetails> hyperLinkDetails = new();

    private IRichTextLinks? _links;

    protected override void OnStart()
    {
        _links = GetComponent<IRichTextLinks>();
        if (_links is null)
        {
            Log.Warning($"HrefManager on {Name}: no rich-text display on this object");
            return;
        }
        _links.LinkClicked += OnHrefClick;
    }

    // Subscribed again when re-enabled, so a panel that was hidden and shown keeps its links working.
    protected override void OnEnable()
    {
        if (_links is not null)
        {
            _links.LinkClicked -= OnHrefClick;
            _links.LinkClicked += OnHrefClick;
        }
    }

    protected override void OnDisable()
    {
        if (_links is not null)
        {
            _links.LinkClicked -= OnHrefClick;
        }
    }

    public void OnHrefClick(string hrefName)
    {
        Log.Info("Click on the " + hrefName);
        foreach (var link in hyperLinkDetails)
        {
            if (link is not null && link.hyperlinkName == hrefName)
            {
                App.OpenUrl(link.hyperlinkURL);
                return;
            }
        }
    }
}
