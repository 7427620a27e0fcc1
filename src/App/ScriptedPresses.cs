using System.Numerics;
using TwinRooms.Engine;
using TwinRooms.Engine.Input;
using TwinRooms.Engine.UI;

namespace TwinRooms.App;

/// <summary>
/// Presses controls named on the command line, one after the other, through the real input path: the
/// pointer goes down at the control's screen point for a frame and comes up. "LABEL=VALUE" presses the input
/// field with that placeholder (or object name) and types the value; "~SECONDS" waits that long; a scene path
/// ("Left/Nightstand/Drawer") that names no control presses that object where a view shows it. The next press ends the edit, as a
/// player's would (Enter would submit a form before its last field is filled in). The value is
/// never logged. Each control is waited for up to ten seconds of frames; one that does not come is logged
/// and the run's exit code says so.
/// </summary>
public sealed class ScriptedPresses
{
    public const float WaitSeconds = 10f;
    public const int MissingControlExitCode = 3;
    private const float LingerSeconds = 1f;
    private static readonly TimeSpan SettleLimit = TimeSpan.FromSeconds(15);

    private readonly List<PressStep> steps;
    private readonly bool quitWhenDone;
    private int index;
    private Phase phase;
    private float? waitingSince;
    private float? doneAt;
    private Vector2 point;
    private System.Diagnostics.Stopwatch? settleClock;
    private readonly System.Diagnostics.Stopwatch realWait = new();

    public ScriptedPresses(IReadOnlyList<string> labels, bool quitWhenDone)
    {
        steps = labels.Select(PressStep.Parse).ToList();
        this.quitWhenDone = quitWhenDone;
    }

    public bool AnyMissing { get; private set; }
    public bool Finished => index >= steps.Count;

    public void BeforeFrame(Stage stage)
    {
        var input = stage.Input;
        var now = stage.Time.UnscaledTimeSinceStart;
        if (Finished)
        {
            doneAt ??= now;
            if (quitWhenDone && now - doneAt >= LingerSeconds && !stage.QuitRequested) QuitWhenSettled(stage);
            return;
        }
        var step = steps[index];
        switch (phase)
        {
            case Phase.Find:
                if (waitingSince == null) realWait.Restart();
                waitingSince ??= now;
                if (step.Pause is { } pause)
                {
                    if (now - waitingSince >= pause) Next();
                    break;
                }
                Selectable? control = step.Value == null
                    ? ControlFinder.FindPressable(stage, step.Label, out point)
                    : ControlFinder.FindField(stage, step.Label, out point);
                if (control != null || (step.Value == null && ScenePressPoint.TryFind(stage, step.Label, out point)))
                {
                    input.SetPointer(point);
                    input.SetButton(0, true);
                    phase = Phase.Release;
                }
                else if (stage.Tasks.Count > 0 && realWait.Elapsed < SettleLimit)
                {
                    // A request in flight may bring the control (the log-out button after the login answer);
                    // a headless run spends ten seconds of frames long before the network answers.
                    waitingSince = now;
                }
                else if (now - waitingSince >= WaitSeconds)
                {
                    ReportMissing(stage, step);
                }
                break;
            case Phase.Release:
                input.SetPointer(point);
                input.SetButton(0, false);
                if (step.Value == null) Pressed(stage, step);
                else phase = Phase.Type;
                break;
            case Phase.Type:
                foreach (var c in step.Value!) input.AddChar(c);
                phase = Phase.Typed;
                break;
            case Phase.Typed:
                // the typed text reaches the field in this frame's input step
                Pressed(stage, step);
                break;
        }
    }

    // The last press may have started a request (a login, a code); a headless run outpaces the network, so wait for it in real time.
    private void QuitWhenSettled(Stage stage)
    {
        settleClock ??= System.Diagnostics.Stopwatch.StartNew();
        if (stage.Tasks.Count == 0)
        {
            stage.Quit();
        }
        else if (settleClock.Elapsed > SettleLimit)
        {
            stage.Logger.Warning($"Presses done, but {stage.Tasks.Count} task(s) still running after {SettleLimit.TotalSeconds:0} s; quitting anyway");
            stage.Quit();
        }
    }

    /// <summary>At the end of the run: a press still waiting counts as missing.</summary>
    public int ExitCode(Stage stage)
    {
        if (!Finished) ReportMissing(stage, steps[index]);
        return AnyMissing ? MissingControlExitCode : 0;
    }

    private void Pressed(Stage stage, PressStep step)
    {
        stage.Logger.Info($"Pressed '{step.Label}'");
        Next();
    }

    private void ReportMissing(Stage stage, PressStep step)
    {
        stage.Logger.Error($"No control '{step.Label}' to press");
        AnyMissing = true;
        Next();
    }

    private void Next()
    {
        index++;
        phase = Phase.Find;
        waitingSince = null;
    }

    private enum Phase { Find, Release, Type, Typed }

    private sealed record PressStep(string Label, string? Value, float? Pause = null)
    {
        public static PressStep Parse(string text)
        {
            if (text.StartsWith('~') && float.TryParse(text[1..], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var seconds))
                return new PressStep(text, null, seconds);
            var equals = text.IndexOf('=');
            return equals > 0 ? new PressStep(text[..equals], text[(equals + 1)..]) : new PressStep(text, null);
        }
    }
}
