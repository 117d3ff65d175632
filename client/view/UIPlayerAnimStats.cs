/*
 * Paints a debugging view over a running hosted match, reading both the simulated animator and the
 * animation player of the main player's view. Update handles the keys, looks the match view up
 * again and tints the model; Draw paints the panels and returns early while hidden, without a view
 * or without a simulated animator. The colour first met on each material is kept in a map that
 * RestoreColors writes back and empties, so a tint that bypasses the map cannot be undone.
 */
using System.Globalization;
using Vector2 = System.Numerics.Vector2;
using Vector4 = System.Numerics.Vector4;
using Client.Match;
using IM;
using Platform;
using Platform.Render;
using Platform.UI;
using Color = Platform.Color;


namespace Client.View;

/// <summary>
/// Development overlay, shown and hidden with <see cref="TOGGLE_KEY"/>: the controlled player's animation
/// parameters (left panel; Page Up and Page Down scroll it) and, side by side, the simulated animator's current and
/// next state of layer 0 with the state the animation graph shows and their deviation in normalized time. While it
/// shows, the controlled player's model is drawn red when its ball is in the air, else green; its own colours come
/// back when the overlay hides.
/// </summary>
public sealed class UIPlayerAnimStats : Component
{
    public const Key TOGGLE_KEY = Key.F3;
    private const int FONT = 14;
    private const int ROW = 18;
    private const int SLIDER_WIDTH = 300;

    private static readonly Vector4 RED = new(1, 0, 0, 1);
    private static readonly Vector4 GREEN = new(0, 1, 0, 1);

    /// <summary>
    /// Keyed by instance, so two materials that compare equal still keep a colour each.
    /// </summary>
    private readonly Dictionary<Material, Vector4> mOriginalColors = new(ReferenceEqualityComparer.Instance);
    private Client.Match.View.MatchView? mMatchView;
    private Vector2 mScrollPos;

    public bool Shown { get; set; }

    protected override void Start() => mMatchView = RunningMatchView();

    protected override void Update()
    {
        if (Keys.IsPressed(TOGGLE_KEY))
        {
            Shown = !Shown;
            if (!Shown)
                RestoreColors();
        }
        // Looked up every frame, so a match that starts or ends while the component runs is
        // followed.
        mMatchView = RunningMatchView();
        if (!Shown || MainView() is not { } view)
            return;
        if (Keys.IsPressed(Key.PageDown))
            mScrollPos.Y += ROW * 5;
        if (Keys.IsPressed(Key.PageUp))
            mScrollPos.Y = System.Math.Max(0, mScrollPos.Y - ROW * 5);
        // Without a dribble view the compared state is null, which is not InAir, so the model
        // turns green.
        Vector4 color = view.GetChild<DribbleView>((int)PlayerView.ViewType.Dribble)?.State == DribbleState.InAir ? RED : GREEN;
        foreach (SkinnedMeshRenderer renderer in view.MeshRenderers)
        {
            foreach (Material material in renderer.Materials)
            {
                // TryAdd keeps the colour from before the first tint; overwriting it on later
                // frames would record red or green as the original.
                mOriginalColors.TryAdd(material, material.Color);
                material.Color = color;
            }
        }
    }

    /// <summary>
    /// Shown keeps its value, so a component enabled again while shown tints the model again at its
    /// next Update.
    /// </summary>
    protected override void OnDisable() => RestoreColors();

    protected override void Draw()
    {
        if (!Shown || mMatchView == null || MainView() is not { } view || view.Player.AnimatorSim is not { } sim)
            return;
        var panel = new Color(0, 0, 0, 170);
        ScreenText.Fill(0, 0, 200, 200, panel);
        AnimCtrlData.Parameter[] parameters = sim.Data.Parameters;
        int first = (int)(mScrollPos.Y / ROW);
        if (first >= parameters.Length)
            mScrollPos.Y = first = System.Math.Max(0, parameters.Length - 1);
        // Whole rows only: y runs 2, 20 and so on to 182, so at most 11 names fit into the 200
        // pixels.
        for (int i = first, y = 2; i < parameters.Length && y + ROW <= 200; i++, y += ROW)
            ScreenText.Draw(parameters[i].Name, 4, y, FONT, Color.White);

        ScreenText.Fill(200, 0, 300, 200, panel);
        int row = 2;
        StateInfo current = sim.GetCurrentStateInfo(0);
        StateInfo next = sim.GetNextStateInfo(0);
        Line(ref row, "Current:{0} {1:F3}", current);
        Line(ref row, "Next:{0} {1:F3}", next);
        StateInfo shown = view.GetChild<AnimationPlayer>((int)PlayerView.ViewType.AnimationPlayer)?.GetPrimaryStateInfo(0) ?? default;
        Line(ref row, "Current(V):{0} {1:F3}", shown);
        // Positive when the graph is ahead of the simulation. The text below prints the absolute
        // value, so the sign shows only in the colour and the bar.
        float dev = (float)shown.NormalizedTime - (float)current.NormalizedTime;
        Color devColor = dev >= 0 ? Color.Green : Color.Red;
        ScreenText.Draw("Dev:" + System.Math.Abs(dev).ToString("F4", CultureInfo.InvariantCulture), 204, row, FONT, devColor);
        row += ROW;
        // Maps -1..1 to 0..1: no deviation fills half the bar, and -0.5 gives 0.25, which is 75 of
        // the 300 pixels. Slider clamps larger deviations.
        Slider(row, (dev + 1) / 2, devColor);
    }

    /// <summary>
    /// Advances row by 18 for the text and 12 for the bar, 30 in all, so that the next call
    /// continues below.
    /// </summary>
    private static void Line(ref int row, string format, StateInfo state)
    {
        float time = (float)state.NormalizedTime;
        // Data is null for an empty info, such as the default used when the view has no animation
        // player; the name is then blank.
        string name = state.Data != null ? HashMapper.GetString(state.Data.NameHash) : string.Empty;
        ScreenText.Draw(string.Format(CultureInfo.InvariantCulture, format, name, time), 204, row, FONT, Color.White);
        row += ROW;
        // The whole part of the normalized time counts finished loops, so only the fraction is
        // drawn: 2.25 fills a quarter of the bar.
        Slider(row, time - MathF.Floor(time), Color.White);
        row += 12;
    }

    /// <summary>A bar 300 pixels wide filled to <paramref name="fraction"/> (0..1).</summary>
    private static void Slider(int y, float fraction, Color color)
    {
        ScreenText.Fill(200, y, SLIDER_WIDTH, 6, new Color(90, 90, 90, 255));
        ScreenText.Fill(200, y, (int)(SLIDER_WIDTH * System.Math.Clamp(fraction, 0, 1)), 6, color);
    }

    private PlayerView? MainView() => mMatchView?.MainPlayerView as PlayerView;

    private void RestoreColors()
    {
        foreach ((Material material, Vector4 color) in mOriginalColors)
            material.Color = color;
        // Emptied so that the next showing records the colours the materials have by then.
        mOriginalColors.Clear();
    }

    private static Client.Match.View.MatchView? RunningMatchView() =>
        MatchManager.HasInstance && MatchManager.Instance.MatchView is HostedMatchView hosted ? hosted.View : null;
}
