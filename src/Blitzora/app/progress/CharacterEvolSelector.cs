/*
 * Builds one evolution tile with a still avatar inside and passes its clicks to the customisation
 * screen. Create assembles the object and hands over to SetEvolAndScreen, which stores the target
 * and draws the avatar; the screen itself recolours the tile's background to show the selection.
 */
using Blitzora.Platform;

namespace Hurrah;

/// <summary>One evolution button of the customisation screen: the mascot of that evolution, uncoloured.</summary>
public sealed class CharacterEvolSelector : Component
{
    private CharacterCustomizationScreenView? screen;

    public RectTransform CharacterContainer { get; private set; } = null!;

    public int Evol { get; private set; }

    public Button Button { get; private set; } = null!;

    /// <summary>A button holding the avatar of <paramref name="evol"/> with hue 0.</summary>
    public static CharacterEvolSelector Create(GameObject parent, int evol, CharacterCustomizationScreenView screen)
    {
        var rect = RectTransform.Create("Evol" + evol, parent);
        var image = rect.GameObject.AddComponent<Image>();
        image.Shape = ImageShape.RoundedRect;
        image.CornerRadius = 50;
        image.Color = HomeWidgets.ButtonFace;
        var button = rect.GameObject.AddComponent<Button>();
        button.Colors = PopupWidgets.PrimaryColors;
        var selector = rect.GameObject.AddComponent<CharacterEvolSelector>();
        selector.Button = button;
        selector.CharacterContainer = AvatarResources.Region(rect.GameObject, "Character", 0.08f, 0.06f, 0.92f, 0.94f);
        // Click reads Evol and the screen when pressed, so it can be attached before they are set.
        button.OnClick.AddListener(selector.Click);
        selector.SetEvolAndScreen(evol, screen);
        return selector;
    }

    public void SetEvolAndScreen(int evol, CharacterCustomizationScreenView screen)
    {
        Evol = evol;
        this.screen = screen;
        // Iterates over a copy, since destroying a child may change the list being walked.
        // Clearing first lets the method be called again for another evolution.
        foreach (var child in CharacterContainer.GameObject.Children.ToList())
        {
            child.Destroy();
        }

        var avatar = Avatar.Create(evol, CharacterContainer.GameObject, 0);
        avatar.GameObject.RectTransform!.Stretch();
        avatar.Animated = false;
    }

    /// <summary>
    /// Does nothing until SetEvolAndScreen has supplied a screen.
    /// </summary>
    public void Click() => screen?.OnEvolSelect(Evol);
}
