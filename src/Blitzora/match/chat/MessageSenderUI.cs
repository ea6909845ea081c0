/*
 * Offers preset chat texts as a column of buttons and passes the clicked one to GameManager.
 * Create makes only an empty, hidden panel; Build adds the rows once, on Start or on the first
 * display, whichever comes first. A click sends its text and hides the panel, whose rows stay for
 * the next display.
 */
using System.Numerics;
using Blitzora.Platform;

namespace Hurrah;

/// <summary>A plain list of texts, each sent as it stands when clicked; the list hides after a send.</summary>
public sealed class MessageSenderUI : Component
{
    public const float RowHeight = 150f;
    public const float RowSpacing = 24f;

    private bool isBuilt;

    /// <summary>The texts offered, shown without translation.</summary>
    public List<string> ListAvailableMessage { get; set; } = [];

    public RectTransform Container { get; private set; } = null!;

    public List<MessageAvailableUI> Buttons { get; } = [];

    public bool IsDisplayed => Container.GameObject.ActiveSelf;

    /// <summary>A hidden list at the top centre of the parent; the buttons are made when it starts.</summary>
    public static MessageSenderUI Create(GameObject parent, IEnumerable<string> messages, float width = 1400)
    {
        var root = RectTransform.Create("MessageSenderUI", parent);
        root.Stretch();
        var sender = root.GameObject.AddComponent<MessageSenderUI>();
        sender.ListAvailableMessage = [.. messages];
        var container = RectTransform.Create("Container", root.GameObject);
        // The height stays 0 until Build knows the number of rows.
        container.Place(new Vector2(0.5f, 0), new Vector2(width, 0), new Vector2(0, 60), new Vector2(0.5f, 0));
        var bg = container.GameObject.AddComponent<Image>();
        bg.Shape = ImageShape.RoundedRect;
        bg.CornerRadius = 60;
        bg.Color = PopupWidgets.PanelColor;
        container.GameObject.SetActive(false);
        sender.Container = container;
        return sender;
    }

    public void DisplayAvailableMessages()
    {
        // Start may not have run yet, so the rows are made here if missing.
        Build();
        Container.GameObject.SetActive(true);
    }

    public void HideAvailableMessages() => Container.GameObject.SetActive(false);

    protected override void Start() => Build();

    private void Build()
    {
        if (isBuilt)
        {
            return;
        }

        // From here on, changes to ListAvailableMessage no longer reach the rows.
        isBuilt = true;
        var width = Container.SizeDelta.X - (2 * RowSpacing);
        for (var i = 0; i < ListAvailableMessage.Count; i++)
        {
            // A local per pass, because the lambdas would all share i, which equals Count by the
            // time of a click.
            var message = ListAvailableMessage[i];
            var button = MessageAvailableUI.Create(Container.GameObject, i, width, message, () => Send(message));
            Buttons.Add(button);
        }

        // Three texts give 24 + 3 * 174 = 546; an empty list leaves 24.
        Container.SizeDelta = new Vector2(Container.SizeDelta.X, RowSpacing + (ListAvailableMessage.Count * (RowHeight + RowSpacing)));
    }

    private void Send(string message)
    {
        GameManager.Instance.SendPlayerMessage(message);
        HideAvailableMessages();
    }
}
