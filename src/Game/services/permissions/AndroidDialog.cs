namespace Trekka.Android;

/// <summary>
/// The permission gate's alert: a title, a message and one button whose press runs <see cref="onYes"/>.
/// It can be dismissed (the back key, a tap beside it), which runs nothing. Shown as the game's own
/// <see cref="NativeDialog"/>.
/// </summary>
public sealed class AndroidDialog
{
    public string mTitle = "Title";
    public string mMessage = "Android Dialog";
    public string mYes = "Yes";
    public Action? onYes;

    NativeDialog? shown;

    public AndroidDialog(string title, string message, string yes, Action? onYes)
    {
        mTitle = title;
        mMessage = message;
        mYes = yes;
        this.onYes = onYes;
    }

    /// <summary>True from <see cref="ShowDialog"/> until its button or a dismissal closes it.</summary>
    public bool IsShowing => shown != null && shown.IsOpen;

    public void ShowDialog() => shown = NativeDialog.Show(mTitle, mMessage, mYes, cancelable: true, () => onYes?.Invoke());
}
