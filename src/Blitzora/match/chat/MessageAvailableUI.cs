/*
 * Builds one clickable row of the message list and binds it to an action that its creator
 * supplies. Create makes the button, places it by index and subscribes Click, which runs the
 * stored action.
 */
using System.Numerics;
using Blitzora.Platform;

namespace Hurrah;

/// <summary>One entry of <see cref="MessageSenderUI"/>: shows its text and runs its action when clicked.</summary>
public sealed class MessageAvailableUI : Component
{
    private Action? action;

    public Text Label { get; private set; } = null!;

    public Button Button { get; private set; } = null!;

    public static MessageAvailableUI Create(GameObject container, int index, float width, string text, Action onClick)
    {
        var button = PopupWidgets.CreateButton(container, "Message" + index, new Vector2(width, MessageSenderUI.RowHeight), primary: false, out var label);
        var rect = button.GameObject.RectTransform!;
        // Each row sits one height plus one gap further than the last: index 0 at 24, index 1 at
        // 24 + 174 = 198.
        rect.Place(new Vector2(0.5f, 0), new Vector2(width, MessageSenderUI.RowHeight), new Vector2(0, MessageSenderUI.RowSpacing + (index * (MessageSenderUI.RowHeight + MessageSenderUI.RowSpacing))), new Vector2(0.5f, 0));
        label.Content = text;
        var item = button.GameObject.AddComponent<MessageAvailableUI>();
        item.Label = label;
        item.Button = button;
        item.action = onClick;
        button.OnClick.AddListener(item.Click);
        return item;
    }

    public void Click() => action?.Invoke();
}
