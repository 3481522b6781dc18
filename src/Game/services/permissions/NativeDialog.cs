using System.Numerics;
using Trekka.Engine;
using Trekka.Engine.Content;
using Trekka.Engine.Input;
using Trekka.Engine.Localization;
using Trekka.Engine.Tweens;
using Trekka.Engine.UI;

namespace Trekka;

/// <summary>
/// The game's own stand-in for the phone's system alert: a board over a dimmed screen with a title, a
/// message and one button, drawn above everything else of the scene. A cancelable dialog also closes on the
/// back key and on a tap beside the board; a dialog that is not cancelable closes only by its button. While
/// one is open the game counts as out of focus for the permission flows (<see cref="AnyOpen"/>), as it is
/// behind a system dialog on a phone.
/// </summary>
public sealed class NativeDialog : Behaviour
{
    public const string TemplatePath = "Permissions/Dialog";

    static readonly List<NativeDialog> open = new();

    public UiText? title;
    public UiText? message;
    public UiText? yesLabel;
    /// <summary>The board, which pops in when the dialog shows.</summary>
    public UiRect? board;

    Action? onYes;
    Action? onDismiss;
    bool cancelable;
    bool closed;

    /// <summary>True while a dialog is on screen.</summary>
    public static bool AnyOpen
    {
        get
        {
            open.RemoveAll(d => d == null || d.closed);
            return open.Count > 0;
        }
    }

    public bool IsOpen => !closed && this != null;

    /// <summary>Shows a dialog in the active scene; null (and an error) when its template is missing.</summary>
    public static NativeDialog? Show(string titleText, string messageText, string yesText, bool cancelable, Action? onYes, Action? onDismiss = null)
    {
        var made = Spawn.Template(TemplatePath);
        var dialog = made?.GetComponent<NativeDialog>();
        if (dialog == null)
        {
            if (made != null) EngineObject.Destroy(made);
            Log.Error($"The dialog template '{TemplatePath}' has no {nameof(NativeDialog)}");
            return null;
        }
        dialog.Fill(titleText, messageText, yesText, cancelable, onYes, onDismiss);
        return dialog;
    }

    void Fill(string titleText, string messageText, string yesText, bool isCancelable, Action? yes, Action? dismiss)
    {
        cancelable = isCancelable;
        onYes = yes;
        onDismiss = dismiss;
        bool rightToLeft = Texts.IsRightToLeft;
        foreach (var (text, value) in new[] { (title, titleText), (message, messageText), (yesLabel, yesText) })
        {
            if (text == null) continue;
            text.Text = value;
            text.RightToLeft = rightToLeft;
        }
        open.Add(this);
        if (board != null)
        {
            var rect = board;
            rect.Transform.LocalScale = new Vector3(0.8f, 0.8f, 1);
            Tweening.To(() => rect.Transform.LocalScale, s => rect.Transform.LocalScale = s, Vector3.One, 0.18f)
                .SetEase(Ease.OutBack).SetTarget(this).SetUnscaled();
        }
    }

    /// <summary>The button: closes the dialog and runs its action.</summary>
    public void PressYes()
    {
        if (!Close()) return;
        onYes?.Invoke();
    }

    /// <summary>A tap beside the board: closes a cancelable dialog without its action.</summary>
    public void Dismiss()
    {
        if (!cancelable || !Close()) return;
        onDismiss?.Invoke();
    }

    protected override void OnFrame()
    {
        if (!closed && cancelable && (InputModule.Current?.BackPresses ?? 0) > 0) Dismiss();
    }

    bool Close()
    {
        if (closed) return false;
        closed = true;
        open.Remove(this);
        Tweening.Kill(this);
        Destroy(Entity);
        return true;
    }

    protected override void OnDestroyed()
    {
        closed = true;
        open.Remove(this);
    }
}
