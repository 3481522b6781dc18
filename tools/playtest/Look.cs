using System.Text.Json;
using Trekka.Engine;
using Trekka.Engine.Audio;
using Trekka.Engine.Input;
using Trekka.Engine.Platform;
using Trekka.Engine.Rendering;
using Trekka.Engine.UI;

namespace Trekka.Playtest;

/// <summary>What the tool sees of the running game: the screen, the sounds, the addresses handed out.</summary>
public sealed class Look
{
    readonly Runtime runtime;
    readonly RecordingUrlOpener opener;
    readonly AppLauncher launcher;
    int openedTaken;
    int startedTaken;

    public Look(Runtime runtime, RecordingUrlOpener opener, AppLauncher launcher)
    {
        this.runtime = runtime;
        this.opener = opener;
        this.launcher = launcher;
    }

    public bool Loading() => runtime.Scenes.IsLoading || GameFacts.Loading();

    public int Popups() => GameFacts.Popups();

    public int Drawn() => GameFacts.Drawn(runtime.Scenes.AllEntities());

    public IEnumerable<string> TakeSounds() =>
        runtime.Module<AudioModule>()?.Recording?.TakeStarted() ?? (IEnumerable<string>)Array.Empty<string>();

    public IEnumerable<string> TakeOpened()
    {
        var list = opener.Opened.Skip(openedTaken).ToList();
        openedTaken = opener.Opened.Count;
        // An app that the game starts is reported by its package id as an address of its own scheme.
        list.AddRange(launcher.Started.Skip(startedTaken).Select(id => id + "://"));
        startedTaken = launcher.Started.Count;
        return list;
    }

    /// <summary>The texts on screen, top of the screen first, then left to right.</summary>
    public IEnumerable<string> Texts()
    {
        var screen = Screen.Size;
        var bounds = new Rect(0, 0, screen.X, screen.Y);
        return Entity.FindAll<UiText>()
            .Where(t => t.IsActiveAndEnabled && t.Text.Length > 0 && t.DrawnColor.A > 0.01f)
            .Select(t => (Text: t.Text, Rect: t.Rect.ScreenRect()))
            .Where(t => !t.Rect.IsEmpty && t.Rect.Overlaps(bounds))
            .OrderBy(t => MathF.Round(t.Rect.Y))
            .ThenBy(t => MathF.Round(t.Rect.X))
            .Select(t => t.Text)
            .ToList();
    }

    /// <summary>What a press would reach now, UI and world alike, as the event system's own raycasters answer.</summary>
    public void WriteTargets(Utf8JsonWriter w)
    {
        w.WriteStartArray();
        var input = runtime.Service<InputModule>();
        foreach (var target in input?.PressTargets() ?? new List<PressTarget>())
        {
            w.WriteStartObject();
            w.WriteString("name", target.Entity.Name);
            Json.Number(w, "x", MathF.Round(target.TapPoint.X));
            Json.Number(w, "y", MathF.Round(target.TapPoint.Y));
            Json.Number(w, "w", MathF.Round(target.ScreenRect.Width));
            Json.Number(w, "h", MathF.Round(target.ScreenRect.Height));
            w.WriteStartArray("components");
            foreach (var c in target.Components) w.WriteStringValue(c);
            w.WriteEndArray();
            w.WriteStartArray("calls");
            foreach (var c in target.BoundCalls) w.WriteStringValue(c);
            w.WriteEndArray();
            if (target.Label != null) w.WriteString("text", target.Label);
            string? car = GameFacts.CarShownBy(target.Entity);
            if (car != null) w.WriteString("car", car);
            w.WriteEndObject();
        }
        w.WriteEndArray();
    }

    /// <summary>The type names of every component in the loaded scenes and on kept objects, active or not.</summary>
    public IEnumerable<string> Census() =>
        runtime.Scenes.AllEntities()
            .SelectMany(e => e.Components)
            .Select(c => c.GetType().Name)
            .Distinct(StringComparer.Ordinal)
            .OrderBy(n => n, StringComparer.Ordinal);

    public void WriteCar(Utf8JsonWriter w) => GameFacts.WriteCar(w);
}
