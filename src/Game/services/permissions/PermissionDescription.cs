namespace Trekka.Android;

/// <summary>One permission slot of the permission gate, set in the scene: whether it takes part, whether the
/// game needs it, its Android name and the terms of its two dialogs (the denied one and the ask one).</summary>
[Serializable]
public sealed class PermissionDescription
{
    public bool request;
    public bool isCritical;
    public string permissionID = "android.permission.*";
    public string titleTerm = "";
    public string messageTerm = "";
    public string yesTextTerm = "";
    public string askTitleTerm = "";
    public string askMessageTerm = "";
    public string askYesTextTerm = "";
}
