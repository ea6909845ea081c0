/*
 * Builds a scrolling column of level markers and runs the checks that bring it up to date.
 * CheckProgressWithCallback queues a callback and starts a pass, in which CheckMissions,
 * CheckLevelUp and CheckEvolution run one after the other, each keeping its continuation in a
 * field until its popup, run or panel has ended. A stage that finds something sets
 * MustRefreshAgain, and CheckRefreshAgain then starts another pass; a pass that leaves the flag
 * false drains the queued callbacks. IsRefreshing stays true for the whole pass, so a
 * CheckProgress made meanwhile just raises the flag.
 */
using System.Globalization;
using System.Numerics;
using Blitzora.Platform;

namespace Hurrah;

/// <summary>
/// The home screen's path of level markers with the player's mascot on the level seen last. Each check plays what
/// happened since, a pass at a time (completed missions, a level-up, a new evolution) until a pass finds nothing.
/// </summary>
public sealed class ProgressMap : Component, IHomeProgressMap
{
    public const float MarkerSpacing = 300f;
    public const float MarkerSize = 170f;
    public const float MapWidth = 760f;

    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    private readonly List<Action> onCheckProgressEnded = [];
    /// <summary>
    /// Holds the rest of the pass while a mission popup is open. Continue empties it, so a mission
    /// completed outside a pass finds null here and moves nothing on.
    /// </summary>
    private Action? checkMissionCallback;
    private Action? checkLevelCallback;
    private Action? checkEvolutionCallback;
    private bool listening;
    private bool shown;

    public ScrollView ScrollRect { get; private set; } = null!;

    public RectTransform Levels { get; private set; } = null!;

    public ProgressPlayerAvatar ProgressPlayerAvatar { get; private set; } = null!;

    public ZibboEvolutionPanel ZibbyEvolutionPanel { get; private set; } = null!;

    public bool IsAnimationRunning { get; private set; }

    public bool MustRefreshAgain { get; private set; }

    public bool IsRefreshing { get; private set; }

    /// <summary>Marker count: level 0 (the start, never reached) to the last level.</summary>
    public static int MarkerCount { get; set; } = 51;

    /// <summary>The map in a vertical strip of <paramref name="parent"/>, with its evolution panel over <paramref name="overlayParent"/>.</summary>
    public static ProgressMap Create(GameObject parent, GameObject overlayParent, Vector2 anchor, Vector2 position, float height)
    {
        var rect = RectTransform.Create("ProgressMap", parent);
        rect.Place(anchor, new Vector2(MapWidth, height), position);
        var frame = rect.GameObject.AddComponent<Image>();
        frame.Shape = ImageShape.RoundedRect;
        frame.CornerRadius = 90;
        frame.Color = HomeWidgets.Glow.WithAlpha(0.85f);
        rect.GameObject.AddComponent<RectMask>();
        var map = rect.GameObject.AddComponent<ProgressMap>();

        var content = RectTransform.Create("Levels", rect.GameObject);
        content.AnchorMin = Vector2.Zero;
        content.AnchorMax = new Vector2(1, 0);
        content.Pivot = new Vector2(0.5f, 0);
        // Half a spacing more than the markers need: 51 markers give 51.5 × 300 = 15450, with
        // level 0 at Y 15300 and level 50 at Y 300, since Y grows downwards.
        var total = (MarkerCount + 0.5f) * MarkerSpacing;
        content.SizeDelta = new Vector2(0, total);
        var scroll = rect.GameObject.AddComponent<ScrollView>();
        scroll.Content = content;
        scroll.Viewport = rect;
        scroll.Horizontal = false;
        map.ScrollRect = scroll;
        map.Levels = content;

        // The path first so that the markers sit on it.
        for (var level = 0; level < MarkerCount - 1; level++)
        {
            var a = MarkerPosition(level, total);
            var b = MarkerPosition(level + 1, total);
            for (var dot = 1; dot < 4; dot++)
            {
                var p = a + ((b - a) * (dot / 4f));
                var path = RectTransform.Create("Path", content.GameObject);
                path.Place(Vector2.Zero, new Vector2(34, 34), p, Centre);
                var image = path.GameObject.AddComponent<Image>();
                image.Shape = ImageShape.Circle;
                image.Color = Color.White.WithAlpha(0.35f);
                image.RaycastTarget = false;
            }
        }

        var markers = RectTransform.Create("Markers", content.GameObject);
        markers.Stretch();
        // Levels now means the marker holder, whose children are the markers in level order.
        // PositionOfLevel uses the level as child index, so another child put among them would
        // shift the lookup. The holder stretches over the content, so its positions and height
        // match the content's.
        map.Levels = markers;
        for (var level = 0; level < MarkerCount; level++)
        {
            var marker = RectTransform.Create("Level" + level, markers.GameObject);
            marker.Place(Vector2.Zero, new Vector2(MarkerSize, MarkerSize), MarkerPosition(level, total), Centre);
            var ring = marker.GameObject.AddComponent<Image>();
            ring.Shape = ImageShape.Circle;
            // Level 0 is drawn clear and gets no face or number, yet it keeps its child so that
            // index 0 stays the start.
            ring.Color = level == 0 ? Color.Clear : CreditCounterWidgets.CoinRim;
            ring.RaycastTarget = false;
            if (level == 0)
            {
                continue;
            }

            AvatarResources.Shape(marker.GameObject, "Face", 0.1f, 0.1f, 0.9f, 0.9f, ImageShape.Circle, CreditCounterWidgets.CoinColor).RaycastTarget = false;
            var label = RectTransform.Create("Number", marker.GameObject);
            label.Stretch(0, 0, 0, 6);
            PopupWidgets.AddLabel(label.GameObject, 80, Color.White, bold: true).Content = level.ToString(CultureInfo.InvariantCulture);
        }

        var holder = RectTransform.Create("Player", content.GameObject);
        // The player shares the markers' anchor and coordinates, so a marker position can be used
        // as it is; the pivot at 0.9 of the height sets the marker's centre near the mascot's
        // feet.
        holder.Place(Vector2.Zero, new Vector2(300, 340), MarkerPosition(0, total), new Vector2(0.5f, 0.9f));
        var avatar = holder.GameObject.AddComponent<ProgressPlayerAvatar>();
        avatar.PlayerContainer = holder;
        map.ProgressPlayerAvatar = avatar;
        map.ZibbyEvolutionPanel = ZibboEvolutionPanel.Create(overlayParent);
        return map;
    }

    /// <summary>Where the marker of <paramref name="level"/> stands: bottom up, swinging left and right.</summary>
    public static Vector2 MarkerPosition(int level, float contentHeight)
    {
        // The swing is at most 0.28 × 760 = 212.8 either way, so a marker of 170 stays inside the
        // map: 380 + 212.8 + 85 = 677.8. Level 1 stands at about X 547, Y 15000 in a content 15450
        // high.
        var swing = MathF.Sin(level * 0.9f) * (MapWidth * 0.28f);
        return new Vector2((MapWidth / 2) + swing, contentHeight - ((level + 0.5f) * MarkerSpacing));
    }

    public Vector2 PositionOfLevel(int level)
    {
        // Levels outside the map fall back to the nearest end: with 51 markers, level 60 gives
        // marker 50 and -1 gives the start.
        var index = Math.Clamp(level, 0, Levels.GameObject.Children.Count - 1);
        return Levels.GameObject.Children[index].RectTransform!.AnchoredPosition;
    }

    /// <summary>The arrival step of the home screen.</summary>
    public void CheckProgressMap(Action callback) => CheckProgressWithCallback(callback);

    public void CheckProgressWithCallback(Action callback)
    {
        ShowMap();
        // Queued before the check, because a pass that finds nothing ends inside CheckProgress and
        // drains the list there. While a pass is running the callback just waits for its end.
        onCheckProgressEnded.Add(callback);
        if (!IsRefreshing)
        {
            CheckProgress();
        }
    }

    public void CheckProgress()
    {
        Log.Info($"ProgressMap - CheckProgress - isRefreshing={IsRefreshing}, mustRefreshAgain={MustRefreshAgain}");
        if (IsRefreshing)
        {
            MustRefreshAgain = true;
            return;
        }

        MustRefreshAgain = false;
        IsRefreshing = true;
        CheckMissions(() => CheckLevelUp(() => CheckEvolution(CheckRefreshAgain)));
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        // The flag keeps a single subscription when the component is enabled repeatedly, and makes
        // the second of two StopListening calls, from OnDisable and OnDestroy, do nothing.
        if (!listening)
        {
            UserManager.Instance.Missions.OnMissionCompleted += OnMissionCompleted;
            listening = true;
        }
    }

    protected override void Start()
    {
        base.Start();
        ShowMap();
    }

    protected override void OnDisable()
    {
        StopListening();
        base.OnDisable();
    }

    protected override void OnDestroy()
    {
        StopListening();
        base.OnDestroy();
    }

    private void ShowMap()
    {
        // Start and the first CheckProgressWithCallback both come here; the earlier one places the
        // mascot, and a later call must not put it back on the old level.
        if (shown)
        {
            return;
        }

        shown = true;
        var position = PositionOfLevel(UserManager.Instance.XP.LocalLevel);
        ProgressPlayerAvatar.DisplayPlayer(position);
        CenterOn(position);
    }

    private void CenterOn(Vector2 position)
    {
        var viewport = GameObject.RectTransform!.Size.Y;
        var range = Levels.Size.Y - viewport;
        // A content no taller than the viewport has nothing to scroll, and the division needs a
        // range above zero. With a viewport of 1000 and level 10 at Y 12300, (12300 - 500) / 14450
        // is about 0.82.
        if (range > 0)
        {
            ScrollRect.VerticalNormalizedPosition = Math.Clamp((position.Y - (viewport / 2)) / range, 0f, 1f);
        }
    }

    private void CheckMissions(Action next)
    {
        Log.Info("ProgressMap - CheckMissions");
        checkMissionCallback = next;
        if (UserManager.Instance.Missions.CheckMissionsCompletion())
        {
            MustRefreshAgain = true;
            IsAnimationRunning = true;
            return;
        }

        Log.Info("ProgressMap - No mission, go next");
        Continue(ref checkMissionCallback);
    }

    private void OnMissionCompleted(Mission mission)
    {
        Log.Info("ProgressMap - OnMissionCompleted");
        MissionPopups.ShowMissionCompleted(mission, () =>
        {
            IsAnimationRunning = false;
            Continue(ref checkMissionCallback);
        });
    }

    private void CheckLevelUp(Action next)
    {
        Log.Info("ProgressMap - CheckLevelUP");
        checkLevelCallback = next;
        if (UserLevelManager.Instance.CheckLevelUp())
        {
            MustRefreshAgain = true;
            // Set before MovePlayer, which calls back at once when the mascot already stands on
            // the target; set later, it would stay true.
            IsAnimationRunning = true;
            Log.Info("ProgressMap - OnLevelUp");
            var target = PositionOfLevel(UserManager.Instance.XP.Level);
            CenterOn(target);
            ProgressPlayerAvatar.MovePlayer(target, () =>
            {
                IsAnimationRunning = false;
                Continue(ref checkLevelCallback);
            });
            return;
        }

        Log.Info("ProgressMap - No level up, go next");
        Continue(ref checkLevelCallback);
    }

    private void CheckEvolution(Action next)
    {
        Log.Info("ProgressMap - CheckEvolution");
        checkEvolutionCallback = next;
        if (UserLevelManager.Instance.CheckEvolution())
        {
            IsAnimationRunning = true;
            MustRefreshAgain = true;
            var user = UserManager.Instance;
            // Profile.Evol is read here, before the panel saves MaxEvol over it, so it still names
            // the old mascot.
            ZibbyEvolutionPanel.EvoluateZibbo(user.Profile.Color, user.Profile.Evol, user.XP.MaxEvol, () =>
            {
                IsAnimationRunning = false;
                Log.Info("ProgressMap - OnZibboEvoluated");
                Continue(ref checkEvolutionCallback);
            });
            return;
        }

        Log.Info("ProgressMap - No zibby evolution");
        Continue(ref checkEvolutionCallback);
    }

    private void CheckRefreshAgain()
    {
        Log.Info($"CheckRefreshAgain - mustRefreshAgain={MustRefreshAgain}");
        // Cleared first, or the CheckProgress below would take itself for a second request, set
        // the flag and return.
        IsRefreshing = false;
        if (MustRefreshAgain)
        {
            MustRefreshAgain = false;
            CheckProgress();
            return;
        }

        // Works on a copy, since a callback may queue a new one and start a pass while the loop
        // runs.
        var callbacks = onCheckProgressEnded.ToList();
        onCheckProgressEnded.Clear();
        foreach (var callback in callbacks)
        {
            callback();
        }
    }

    private static void Continue(ref Action? continuation)
    {
        var next = continuation;
        // Emptied before the call, because the continuation can lead to a new pass that stores its
        // own continuation in the same field; clearing afterwards would lose that one.
        continuation = null;
        next?.Invoke();
    }

    private void StopListening()
    {
        if (listening)
        {
            UserManager.Instance.Missions.OnMissionCompleted -= OnMissionCompleted;
            listening = false;
        }
    }
}
