using Trekka.Engine;
using Trekka.Engine.UI;

namespace Trekka;

/// <summary>A development button: a tap loads the "TestRace" scene at once, outside the scene switch.</summary>
public sealed class ResetGame : Behaviour
{
    protected override void OnStart() => GetComponent<UiButton>()?.Bind(this, nameof(TaskOnClick));

    public void TaskOnClick() => Runtime.Require().Scenes.Load("TestRace");
}
