using System.Numerics;
using Blitzora.Platform;
using Kelvane.Localization;

namespace Hurrah;

/// <summary>The speech bubble of one avatar: shows a message key in the reader's own language for a while.</summary>
public sealed class PlayerMessageDisplayer : Component
{
    /// <summary>Seconds a bubble stays when the message names no duration (always the case for our own echo).</summary>
    public const float DefaultMessageDuration = 2.5f;

    public const float MaxWidth = 1100f;
    public const float Height = 190f;
    private const float TextPadding = 70f;
    private const float PopDuration = 0.18f;

    private static readonly Color BubbleColor = Color.FromHex("#FFFFFF");
    private static readonly Color TextColor = Color.FromHex("#34304A");

    private SequenceHandle? display;
    private Tween? pop;

    public RectTransform MessageContainer { get; private set; } = null!;

    public Text MessageText { get; private set; } = null!;

    /// <summary>The key shown now, or null when the bubble is hidden.</summary>
    public string? MessageKey { get; private set; }

    public bool IsShowing => MessageContainer.GameObject.ActiveSelf;

    /// <summary>The bubble hangs below its point, tail on top (for avatars whose bubble above would cover something).</summary>
    public bool OpensDownward { get; private set; }

    /// <summary>The bubble's whole height with its tail, in canvas units.</summary>
    public static float TotalHeight => Height + 40;

    private RectTransform Tail { get; set; } = null!;

    private RectTransform Body { get; set; } = null!;

    /// <summary>Puts the tail at the bottom (bubble above its point) or at the top (bubble below it).</summary>
    public void SetOpensDownward(bool downward)
    {
        if (downward == OpensDownward)
        {
            return;
        }

        OpensDownward = downward;
        Tail.Place(new Vector2(0.5f, downward ? 0 : 1), new Vector2(70, 70), new Vector2(0, downward ? 18 : -18), new Vector2(0.5f, 0.5f));
        if (downward)
        {
            Body.Stretch(0, 40, 0, 0);
        }
        else
        {
            Body.Stretch(0, 0, 0, 40);
        }
    }

    /// <summary>A hidden bubble whose bottom centre (the tail's tip) sits on the object's pivot.</summary>
    public static PlayerMessageDisplayer Create(GameObject parent, string name = "MessageBubble")
    {
        var root = RectTransform.Create(name, parent);
        root.Place(new Vector2(0.5f, 0), new Vector2(MaxWidth, Height + 40), Vector2.Zero, new Vector2(0.5f, 1));
        var displayer = root.GameObject.AddComponent<PlayerMessageDisplayer>();

        var container = RectTransform.Create("MessageContainer", root.GameObject);
        container.Place(new Vector2(0.5f, 1), new Vector2(600, Height + 40), Vector2.Zero, new Vector2(0.5f, 1));

        var tail = RectTransform.Create("Tail", container.GameObject);
        tail.Place(new Vector2(0.5f, 1), new Vector2(70, 70), new Vector2(0, -18), new Vector2(0.5f, 0.5f));
        tail.Rotation = 45;
        var tailImage = tail.GameObject.AddComponent<Image>();
        tailImage.Color = BubbleColor;
        tailImage.RaycastTarget = false;

        var body = RectTransform.Create("Body", container.GameObject);
        body.Stretch(0, 0, 0, 40);
        var bodyImage = body.GameObject.AddComponent<Image>();
        bodyImage.Shape = ImageShape.RoundedRect;
        bodyImage.CornerRadius = Height / 2;
        bodyImage.Color = BubbleColor;
        bodyImage.RaycastTarget = false;

        var textRect = RectTransform.Create("MessageText", body.GameObject);
        textRect.Stretch(TextPadding / 2, 10, TextPadding / 2, 10);
        var text = PopupWidgets.AddLabel(textRect.GameObject, 86, TextColor, bold: true, minSize: 50);

        displayer.MessageContainer = container;
        displayer.Tail = tail;
        displayer.Body = body;
        displayer.MessageText = text;
        container.GameObject.SetActive(false);
        return displayer;
    }

    /// <summary>Replaces any bubble in progress; a duration of 0 or less means the default one.</summary>
    public void HandleMessage(string messageKey, float duration)
    {
        display?.Cancel();
        pop?.Kill();
        MessageKey = messageKey;
        MessageText.Content = messageKey.Localize();

        // Measured at the full size: auto-size would otherwise report the width it shrank to in the last bubble.
        MessageText.AutoSize = false;
        var width = Math.Clamp(MessageText.PreferredWidth + (2 * TextPadding), Height * 1.4f, MaxWidth);
        MessageText.AutoSize = true;
        MessageContainer.SizeDelta = new Vector2(width, MessageContainer.SizeDelta.Y);
        MessageContainer.GameObject.SetActive(true);
        MessageContainer.Scale = new Vector2(0.6f, 0.6f);
        pop = MessageContainer.TweenScale(1f, PopDuration).SetEase(Ease.OutBack).SetLink(this);
        var seconds = duration > 0 ? duration : DefaultMessageDuration;
        display = GameObject.World.Sequences.After(seconds, Clear, owner: this);
    }

    /// <summary>Empties and hides the bubble at once.</summary>
    public void Clear()
    {
        display?.Cancel();
        display = null;
        pop?.Kill();
        pop = null;
        MessageKey = null;
        MessageText.Content = string.Empty;
        MessageContainer.Scale = Vector2.One;
        MessageContainer.GameObject.SetActive(false);
    }

    protected override void OnDisable() => Clear();
}
