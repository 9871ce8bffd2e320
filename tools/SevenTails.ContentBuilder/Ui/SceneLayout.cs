using System.Globalization;
using System.Text;

namespace SevenTails.ContentBuilder.Ui;

/// <summary>
/// Writes a level scene's layout. Child 0 is the component "picture" holding the layers, with the
/// controller "state" (page k: k steps solved) whose look gears show each living layer on the pages
/// it is drawn for; child 1 "failArea"; then the step buttons in step order. The picture's
/// transitions: "step&lt;k&gt;" plays step k's reaction and ends on page k, "step&lt;k&gt;_fade" does the
/// same with fades only (reduced motion), "loop&lt;i&gt;" is one round of a loop. The tap-free graphs
/// "changed&lt;k&gt;in&lt;j&gt;" and "changed&lt;k&gt;out&lt;j&gt;" are where the groups arriving and leaving
/// at step k are drawn, so the window can keep its popup off the reaction.
/// </summary>
public static class SceneLayout
{
    public const string Picture = "picture", State = "state", StepPrefix = "step", FadeSuffix = "_fade", LoopPrefix = "loop", ChangedPrefix = "changed";

    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public static string Write(string scene, string shown, int steps, IReadOnlyList<SceneLayer> layers, IReadOnlyList<SceneButton> buttons)
    {
        var sb = new StringBuilder();
        void Line(int depth, string text) => sb.Append(' ', depth * 2).Append(text).Append('\n');
        Line(0, $"# The scene of {scene}, made by the content builder from {shown}: each button covers its drawn part.");
        Line(0, $"component {scene} size={N(LevelScenes.SceneWidth)},{N(LevelScenes.SceneHeight)}");
        Line(1, $"component {Picture} size={N(LevelScenes.SceneWidth)},{N(LevelScenes.SceneHeight)} touchable=false");
        Line(2, $"controller {State} pages={steps + 1}");
        var names = new Dictionary<SceneLayer, string>();
        foreach (var layer in layers)
        {
            string child = layer.Group is null && names.Count == 0 ? "back" : "layer" + names.Count.ToString(Inv);
            names[layer] = child;
            var b = layer.Box;
            string extra = "";
            if (layer.Group is { } g)
            {
                extra = $" pivot={N(g.Pivot.X)},{N(g.Pivot.Y)}";
                if (g.From is not null) extra += " alpha=0";
                if (g.Loop == SceneLoop.Blink) extra += " visible=false";
            }
            Line(2, $"image {child} src={layer.Name} xy={N(b.X)},{N(b.Y)} size={N(b.Width)},{N(b.Height)}{extra}");
            if (layer.Group is { HasState: true } sg)
            {
                var pages = new StringBuilder();
                for (int p = 0; p <= steps; p++)
                    pages.Append(' ').Append(p.ToString(Inv)).Append('=').Append(sg.ShownAt(p) ? "1" : "0").Append(",0,false,false");
                Line(3, $"gear look controller={State}{pages}");
            }
        }
        var play = new Box(0, LevelScenes.PlayTop, LevelScenes.SceneWidth, LevelScenes.PlayBottom - LevelScenes.PlayTop);
        for (int k = 1; k <= steps; k++)
        {
            int j = 0;
            foreach (var layer in layers)
            {
                if (layer.Group is not { } g || !g.ChangesAt(k) || layer.Box.Clip(play) is not { IsEmpty: false } c) continue;
                Line(2, $"graph {ChangedPrefix}{k.ToString(Inv)}{(g.From == k ? "in" : "out")}{(++j).ToString(Inv)} xy={N(c.X)},{N(c.Y)} size={N(c.Width)},{N(c.Height)} touchable=false");
            }
        }
        for (int k = 1; k <= steps; k++)
        {
            foreach (bool fade in new[] { false, true })
            {
                Line(2, $"transition {StepPrefix}{k.ToString(Inv)}{(fade ? FadeSuffix : "")}");
                float end = 0;
                foreach (var layer in layers)
                {
                    if (layer.Group is not { } g || !g.ChangesAt(k)) continue;
                    end = MathF.Max(end, g.Delay + g.Duration);
                    foreach (var key in Reaction(g, layer.Box, arriving: g.From == k, fade)) Line(3, key.Replace("@", names[layer]));
                }
                Line(3, $"controller at={N(end)} name={State} page={k.ToString(Inv)}");
            }
        }
        int loop = 0;
        foreach (var layer in layers)
        {
            if (layer.Group is not { Loop: not SceneLoop.None } g) continue;
            Line(2, $"transition {LoopPrefix}{(++loop).ToString(Inv)}");
            foreach (var key in Round(g, layer.Box)) Line(3, key.Replace("@", names[layer]));
        }
        Line(1, $"graph failArea size={N(LevelScenes.SceneWidth)},{N(LevelScenes.SceneHeight)}");
        foreach (var b in buttons)
            Line(1, $"button {b.Name} xy={N(b.Area.X)},{N(b.Area.Y)} size={N(b.Area.Width)},{N(b.Area.Height)} opaque sound=none");
        return sb.ToString();
    }

    /// <summary>Where a group is when it is "out": for a fall that arrives, above its place; for a rise that arrives, below it.</summary>
    public static (float X, float Y) OutOffset(SceneGroup g, bool arriving) => (g.Motion, arriving) switch
    {
        (SceneMotion.Fall, true) => (g.Offset.X, -MathF.Abs(g.Offset.Y)),
        (SceneMotion.Rise, true) => (g.Offset.X, MathF.Abs(g.Offset.Y)),
        _ => g.Offset,
    };

    /// <summary>The keyframes of one group's arriving or leaving ("@" stands for the layer's name).</summary>
    static IEnumerable<string> Reaction(SceneGroup g, Box at, bool arriving, bool fade)
    {
        float t = g.Delay, d = g.Duration;
        string xy = $"{N(at.X)},{N(at.Y)}";
        var (ox, oy) = OutOffset(g, arriving);
        string outXY = $"{N(at.X + ox)},{N(at.Y + oy)}";
        string Fade(float from, float share, float? start = null) =>
            $"alpha @ at={N(start ?? t)} from={N(from)} to={N(1 - from)} dur={N(d * share)} ease=linear";
        string FadeOutEnd(float share) => $"alpha @ at={N(t + d * (1 - share))} from=1 to=0 dur={N(d * share)} ease=linear";
        if (fade || g.Motion == SceneMotion.Fade)
        {
            yield return Fade(arriving ? 0 : 1, 1);
            yield break;
        }
        if (arriving && g.Motion is not (SceneMotion.Slide or SceneMotion.Shake or SceneMotion.Topple or SceneMotion.Rise))
            yield return $"alpha @ at={N(t)} value=1";
        switch (g.Motion)
        {
            case SceneMotion.Fall:
                if (arriving) yield return $"xy @ at={N(t)} from={outXY} to={xy} dur={N(d)} ease=bounceOut";
                else { yield return $"xy @ at={N(t)} from={xy} to={outXY} dur={N(d)} ease=quadIn"; yield return FadeOutEnd(0.3f); }
                break;
            case SceneMotion.Rise:
            case SceneMotion.Slide:
                if (arriving) { yield return $"xy @ at={N(t)} from={outXY} to={xy} dur={N(d)} ease=quadOut"; yield return Fade(0, 0.3f); }
                else { yield return $"xy @ at={N(t)} from={xy} to={outXY} dur={N(d)} ease={(g.Motion == SceneMotion.Rise ? "sineIn" : "quadInOut")}"; yield return FadeOutEnd(g.Motion == SceneMotion.Rise ? 0.5f : 0.25f); }
                break;
            case SceneMotion.Pop:
                yield return arriving ? $"scale @ at={N(t)} from=0,0 to=1,1 dur={N(d)} ease=backOut" : $"scale @ at={N(t)} from=1,1 to=0,0 dur={N(d)} ease=backIn";
                break;
            case SceneMotion.Shake:
                // Four wiggles in 0.6 of the time; the fade takes the rest, before (arriving) or after (leaving).
                float w0 = arriving ? t + d * 0.4f : t, seg = d * 0.12f, a = g.Angle;
                float[] turns = [0, a, -a, a, -a, 0];
                if (arriving) yield return Fade(0, 0.4f);
                for (int i = 0; i < 5; i++) yield return $"rotation @ at={N(w0 + i * seg)} from={N(turns[i])} to={N(turns[i + 1])} dur={N(seg)} ease=sineInOut";
                if (!arriving) yield return FadeOutEnd(0.4f);
                break;
            case SceneMotion.Topple:
                if (arriving) { yield return $"rotation @ at={N(t)} from={N(g.Angle)} to=0 dur={N(d)} ease=bounceOut"; yield return Fade(0, 0.3f); }
                else { yield return $"rotation @ at={N(t)} from=0 to={N(g.Angle)} dur={N(d)} ease=quadIn"; yield return FadeOutEnd(0.3f); }
                break;
            case SceneMotion.Spin:
                if (arriving) { yield return $"rotation @ at={N(t)} from={N(-g.Angle)} to=0 dur={N(d)} ease=quadOut"; yield return $"scale @ at={N(t)} from=0,0 to=1,1 dur={N(d)} ease=quadOut"; }
                else { yield return $"rotation @ at={N(t)} from=0 to={N(g.Angle)} dur={N(d)} ease=quadIn"; yield return $"scale @ at={N(t)} from=1,1 to=0,0 dur={N(d)} ease=quadIn"; }
                break;
        }
    }

    /// <summary>
    /// How often a loop's picture changes: a still scene is redrawn only where and when something in
    /// it changes, and a slow loop looks as smooth at this rate as at every frame, for a fraction of
    /// the drawing.
    /// </summary>
    public const float LoopRate = 12;

    /// <summary>One round of a loop, from the group's rest pose back to it, as steps at <see cref="LoopRate"/>.</summary>
    static IEnumerable<string> Round(SceneGroup g, Box at)
    {
        float p = g.Period;
        if (g.Loop == SceneLoop.Blink)
        {
            yield return $"visible @ at={N(p - SceneGroups.BlinkShown)} value=true";
            yield return $"visible @ at={N(p)} value=false";
            yield break;
        }
        int steps = Math.Max(4, (int)MathF.Round(p * LoopRate));
        string? last = null;
        for (int i = 1; i <= steps; i++)
        {
            float wave = MathF.Sin(2 * MathF.PI * i / steps), swell = (1 - MathF.Cos(2 * MathF.PI * i / steps)) / 2;
            string value = g.Loop switch
            {
                SceneLoop.Breathe => $"scale @ at={{0}} value={N(1 + 0.03f * swell, 3)},{N(1 + 0.03f * swell, 3)}",
                SceneLoop.Sway => $"rotation @ at={{0}} value={N(3 * wave, 1)}",
                SceneLoop.Bob => $"xy @ at={{0}} value={N(at.X)},{N(MathF.Round((at.Y - 4 * wave) * 2) / 2)}",
                SceneLoop.Drift => $"xy @ at={{0}} value={N(MathF.Round((at.X - 10 * wave) * 2) / 2)},{N(at.Y)}",
                _ => $"alpha @ at={{0}} value={N(1 - 0.5f * swell, 2)}",
            };
            // A step that changes nothing is left out (nothing needs drawing then); the last, the rest
            // pose, never is, so a round stopped at its end is at rest.
            if (value == last && i < steps) continue;
            last = value;
            yield return value.Replace("{0}", N(p * i / steps));
        }
    }

    static string N(float v, int digits = 3) => MathF.Round(v, digits).ToString("0.###", Inv);
}
