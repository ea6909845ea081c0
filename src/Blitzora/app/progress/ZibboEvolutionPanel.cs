/*
 * Builds a hidden full-screen overlay and plays a timed change of mascot on it. EvoluateZibbo
 * shows the panel, saves the new evolution and then chains three delays through After: old mascot,
 * burst, new mascot, and at last Hide with the callback. The delays are nested, so one is waiting
 * at a time and pending holds it; Hide and OnDestroy cancel through that handle. With the default
 * times it takes 2 + 1.5 + 3 = 6.5 seconds.
 */
using System.Numerics;
using Blitzora.Platform;
using Kelvane.Localization;

namespace Hurrah;

/// <summary>
/// The full-screen moment of a new evolution: the old mascot, a burst, the new mascot cheering. The new evolution
/// is saved in the profile as soon as it starts, so leaving mid-way does not lose it.
/// </summary>
public sealed class ZibboEvolutionPanel : Component
{
    public const string EvolutionSound = "zibby_ahah";

    private SequenceHandle? pending;

    public RectTransform AvatarContainer { get; set; } = null!;

    /// <summary>The burst behind the mascot; shown while it transforms.</summary>
    public GameObject EvolutionParticles { get; set; } = null!;

    public float DelayBeforeEvolAnim { get; set; } = 2f;

    public float TransformingTime { get; set; } = 1.5f;

    public float DelayBeforeClosing { get; set; } = 3f;

    public Avatar? Shown { get; private set; }

    public bool IsShown => GameObject.ActiveSelf;

    /// <summary>A panel over the whole of <paramref name="parent"/>, hidden until an evolution plays.</summary>
    public static ZibboEvolutionPanel Create(GameObject parent)
    {
        var rect = RectTransform.Create("ZibboEvolutionPanel", parent);
        rect.Stretch();
        var dim = rect.GameObject.AddComponent<Image>();
        dim.Color = Color.Black.WithAlpha(0.86f);
        var panel = rect.GameObject.AddComponent<ZibboEvolutionPanel>();

        var titleRect = RectTransform.Create("Title", rect.GameObject);
        titleRect.Place(new Vector2(0.5f, 0), new Vector2(3000, 260), new Vector2(0, 330), new Vector2(0.5f, 0));
        PopupWidgets.AddLabel(titleRect.GameObject, 170, PopupWidgets.GoldColor, bold: true, minSize: 90);
        titleRect.GameObject.AddComponent<LocalizeText>().SetKey("ui.progress.evolution");

        var particles = RectTransform.Create("EvolutionParticles", rect.GameObject);
        particles.Place(new Vector2(0.5f, 0.5f), new Vector2(1800, 1800), new Vector2(0, 100));
        // The fixed seed gives the same scatter for each panel built in a run.
        var random = new Random(3);
        for (var i = 0; i < 24; i++)
        {
            // The 24 sparks stand 15 degrees apart, at 0.25 to 0.47 of the square's side from its
            // middle.
            var angle = i * MathF.PI * 2 / 24;
            var distance = 0.25f + ((float)random.NextDouble() * 0.22f);
            var x = 0.5f + (MathF.Cos(angle) * distance);
            var y = 0.5f + (MathF.Sin(angle) * distance);
            var size = 0.03f + ((float)random.NextDouble() * 0.03f);
            var spark = AvatarResources.Shape(particles.GameObject, "Spark" + i, x - size, y - size, x + size, y + size, ImageShape.Circle, i % 2 == 0 ? PopupWidgets.GoldColor : Color.White);
            spark.RaycastTarget = false;
        }

        particles.GameObject.SetActive(false);
        panel.EvolutionParticles = particles.GameObject;
        panel.AvatarContainer = RectTransform.Create("AvatarContainer", rect.GameObject);
        panel.AvatarContainer.Place(new Vector2(0.5f, 0.5f), new Vector2(900, 1030), new Vector2(0, 100));
        // Hidden last, once the component and its parts are in place; Display turns it on.
        rect.GameObject.SetActive(false);
        return panel;
    }

    public void Display()
    {
        GameObject.SetActive(true);
        // Drawn over siblings added since the panel was built.
        GameObject.SetAsLastSibling();
    }

    public void Hide(Action? callback)
    {
        // Stops a step still waiting, which would otherwise act on the hidden panel. The callback
        // given to EvoluateZibbo lives in the last step, so a Hide from elsewhere runs just the
        // one it is handed.
        pending?.Cancel();
        GameObject.SetActive(false);
        callback?.Invoke();
    }

    /// <summary>Plays the change from <paramref name="currentEvol"/> to <paramref name="targetEvol"/>, then hides and calls back.</summary>
    public void EvoluateZibbo(int hueColor, int currentEvol, int targetEvol, Action? callback)
    {
        Log.Info($"ZibboEvolutionPanel - EvoluateZibbo() {currentEvol} => {targetEvol}");
        Display();
        var profile = UserManager.Instance.Profile;
        profile.SetAvatar(profile.Pseudo, profile.Color, profile.Item, targetEvol, null);

        // Mascots left by an earlier play that was cut short are removed before the old one is
        // made.
        ClearAvatars();
        Shown = CreateAvatar(currentEvol, hueColor);
        After(DelayBeforeEvolAnim, () =>
        {
            EvolutionParticles.SetActive(true);
            After(TransformingTime, () =>
            {
                ClearAvatars();
                // The burst ends in the same step that swaps the mascots, so it covers the change.
                EvolutionParticles.SetActive(false);
                Shown = CreateAvatar(targetEvol, hueColor);
                Shown.GetComponent<Animator>()?.SetTrigger("very-very-happy");
                Audio.Play(EvolutionSound);
                After(DelayBeforeClosing, () => Hide(callback));
            });
        });
    }

    protected override void OnDestroy()
    {
        pending?.Cancel();
        base.OnDestroy();
    }

    private Avatar CreateAvatar(int evol, int hue)
    {
        var avatar = Avatar.Create(evol, AvatarContainer.GameObject, hue);
        avatar.GameObject.RectTransform!.Stretch();
        return avatar;
    }

    private void ClearAvatars()
    {
        // Iterates over a copy, since destroying a child may change the list of children.
        foreach (var child in AvatarContainer.GameObject.Children.ToList())
        {
            child.Destroy();
        }
    }

    /// <summary>
    /// Each step's handle replaces that of the step that has just fired, so pending names the one
    /// still to come.
    /// </summary>
    private void After(float seconds, Action action) => pending = GameObject.World.Sequences.After(seconds, action, owner: this);
}
