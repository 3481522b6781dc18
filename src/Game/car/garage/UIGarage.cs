using System.Numerics;
using Trekka.Engine;
using Trekka.Engine.Animation;
using Trekka.Engine.Tweens;
using Trekka.Engine.UI;

namespace Trekka;

/// <summary>
/// The garage's buttons: the right and left arrows drive to the next or the previous room, the race button
/// (which moves in at the last room) leaves for the map, home goes back to the car list. Every drive locks all
/// touches until the garage's drive animation has finished. Stepping forward marks the room just left as
/// done (its tutorial flag and its "_complete" event); stepping back marks nothing.
/// </summary>
public sealed class UIGarage : Behaviour
{
    static UIGarage? _instance;

    /// <summary>The buttons of the loaded garage; a destroyed one reads as none.</summary>
    public static UIGarage? instance
    {
        get => _instance is { IsDestroyed: false } u ? u : null;
        set => _instance = value;
    }

    public DepartmentsController? departmentsController;
    public Entity? leftArrow;
    public Entity? rightArrow;
    public Entity? raceButton;
    public Entity? homeButton;

    StateAnimator? _rightArrowAnimator;
    StateAnimator? _raceButtonAnimator;
    UiButton[] _raceButtons = Array.Empty<UiButton>();
    float _startPos;
    int _departmentsCount;

    /// <summary>The room shown; the sponge reads it.</summary>
    [Engine.Content.NotContent] public int currentDepartmentIndex { get; private set; }

    const float RaceButtonMoveSeconds = 1f;

    protected override void OnWake()
    {
        instance = this;
        currentDepartmentIndex = 0;
    }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    protected override void OnStart()
    {
        _rightArrowAnimator = rightArrow?.GetComponent<StateAnimator>();
        _raceButtonAnimator = raceButton?.GetComponent<StateAnimator>();
        _raceButtons = raceButton?.GetComponentsInChildren<UiButton>(includeInactive: true) ?? Array.Empty<UiButton>();
        raceButton?.GetComponent<UiRect>()?.ApplyChain();
        rightArrow?.GetComponent<UiRect>()?.ApplyChain();
        _startPos = raceButton?.Transform.Position.Y ?? 0;
        _departmentsCount = departmentsController?.GetDepartmentsCount() ?? 0;
        departmentsController?.GoToDepartment(currentDepartmentIndex);
        foreach (var button in _raceButtons) button.Clicked.AddListener(GoMap);
    }

    static UserPreferences User => Singleton<UserPreferences>.Instance;

    static AnalyticsManager Analytics => Singleton<AnalyticsManager>.Instance;

    static Dictionary<string, object?> GarageParameters() => new() { ["garage"] = User.GarageName.ToString() };

    /// <summary>The analytics name of a room.</summary>
    public static string DepartmentSceneName(int index) => index switch
    {
        0 => "Garage_painting",
        1 => "Garage_sticker",
        2 => "Garage_wheel",
        3 => "Garage_upgrade",
        _ => "",
    };

    static string CurrentDepartmentSceneName =>
        DepartmentSceneName(DepartmentsController.instance != null ? DepartmentsController.instance.currentDepartmentIndex : -1);

    /// <summary>The right arrow: a drive to the next room. Nothing at the last room.</summary>
    public void GoNextDepartment()
    {
        if (departmentsController == null || currentDepartmentIndex + 1 >= _departmentsCount) return;
        LockTouches.Lock();
        int last = currentDepartmentIndex;
        int next = last + 1;
        currentDepartmentIndex = next;
        bool atLast = _departmentsCount == next + 1;
        if (atLast) rightArrow?.SetActive(false);
        if (next == 1) leftArrow?.SetActive(true);
        var parameters = GarageParameters();
        switch (next)
        {
            case 1:
                User.tut_Garage_painting_complete = true;
                Analytics.SendEventAppMetrica(ConstantsTrekka.garage_painting_complete, new Dictionary<string, object?>(parameters));
                break;
            case 2:
                User.tut_Garage_sticker_complete = true;
                Analytics.SendEventAppMetrica(ConstantsTrekka.garage_sticker_complete, new Dictionary<string, object?>(parameters));
                break;
            case 3:
                User.tut_Garage_wheel_complete = true;
                Analytics.SendEventAppMetrica(ConstantsTrekka.garage_wheel_complete, new Dictionary<string, object?>(parameters));
                break;
        }
        if (atLast && raceButton != null)
        {
            if (_raceButtonAnimator != null) _raceButtonAnimator.Enabled = true;
            MoveRaceButton(rightArrow != null ? rightArrow.Transform.Position.Y : _startPos);
            _raceButtonAnimator?.Play("RaceButton");
        }
        DeactivateButtons();
        departmentsController.At(next)?.ActivateObjects();
        void Done()
        {
            departmentsController?.At(last)?.DeactivateObjects();
            ActivateButtons();
            LockTouches.Unlock();
        }
        if (GarageAnimations.instance != null) GarageAnimations.instance.AnimateNext(Done);
        else Done();
        departmentsController.GoToDepartment(next);
    }

    /// <summary>The left arrow: a drive back to the room before. Nothing at the first room.</summary>
    public void GoPreviousDepartment()
    {
        if (departmentsController == null || currentDepartmentIndex <= 0 || currentDepartmentIndex >= _departmentsCount) return;
        LockTouches.Lock();
        int last = currentDepartmentIndex;
        int next = last - 1;
        currentDepartmentIndex = next;
        if (next == 0)
        {
            leftArrow?.SetActive(false);
            Analytics.SendEvent_GaragePaintingAfterPlace(ConstantsTrekka.garage_sticker);
        }
        if (_departmentsCount == next + 2)
        {
            MoveRaceButton(_startPos);
            _raceButtonAnimator?.Play("RaceButtonOnpos");
            rightArrow?.SetActive(true);
        }
        DeactivateButtons();
        departmentsController.At(next)?.ActivateObjects();
        void Done()
        {
            departmentsController?.At(last)?.DeactivateObjects();
            ActivateButtons();
            if (_raceButtonAnimator != null) _raceButtonAnimator.Enabled = false;
            LockTouches.Unlock();
        }
        if (GarageAnimations.instance != null) GarageAnimations.instance.AnimatePrevious(Done);
        else Done();
        departmentsController.GoToDepartment(next);
    }

    /// <summary>Moves the race button in 1 s to the world height <paramref name="worldY"/>, its x and depth kept. A
    /// button laid out on the canvas moves by its anchored place, which the layout writes into its transform.</summary>
    void MoveRaceButton(float worldY)
    {
        if (raceButton == null) return;
        var t = raceButton.Transform;
        Tweening.Kill(t);
        if (raceButton.GetComponent<UiRect>() is { } rect && rect.ParentRect != null)
        {
            rect.ApplyChain();
            float perUnit = t.Parent != null ? t.Parent.LossyScale.Y : 1;
            var start = rect.AnchoredPosition;
            var end = new Vector2(start.X, start.Y + (worldY - t.Position.Y) / (perUnit == 0 ? 1 : perUnit));
            Tweening.To(() => rect.AnchoredPosition, v => rect.AnchoredPosition = v, end, RaceButtonMoveSeconds).SetTarget(t);
            return;
        }
        var p = t.Position;
        t.MoveTo(new Vector3(p.X, worldY, p.Z), RaceButtonMoveSeconds).SetTarget(t);
    }

    /// <summary>The race button: the loading screen, then the car put away and the map loaded at once.</summary>
    public void GoMap()
    {
        var scenes = ScenesManager.instance;
        if (scenes == null) { Log.Warning("UIGarage: no scene switcher to take the car to the map"); return; }
        scenes.LoadLoadingScreen(() =>
        {
            GarageController.instance?.SaveCurrentCar();
            var parameters = GarageParameters();
            if (currentDepartmentIndex == 3)
            {
                User.tut_Garage_upgrade_complete = true;
                Analytics.SendEventAppMetrica(ConstantsTrekka.garage_upgrade_complete, new Dictionary<string, object?>(parameters));
            }
            parameters["Scene"] = CurrentDepartmentSceneName;
            Analytics.SendEventAppMetrica(ConstantsTrekka.garage_tapon_carbutton, new Dictionary<string, object?>(parameters));
            ScenesManager.instance?.LoadScene("Map");
        });
    }

    /// <summary>Home: back to the car list.</summary>
    public void GoOutDoor()
    {
        SendEvent(ConstantsTrekka.tapon_home);
        ScenesManager.instance?.SwitchScene("OutDoor" + QualitySetter.quality, 0);
    }

    /// <summary>Reports an event with the garage and the room shown.</summary>
    public void SendEvent(string eventName)
    {
        var parameters = GarageParameters();
        parameters["scene"] = CurrentDepartmentSceneName;
        Analytics.SendEventAppMetrica(eventName, parameters);
    }

    public void SendEvent() { }

    public void ActivateButtons() => SetArrows(true);

    public void DeactivateButtons() => SetArrows(false);

    void SetArrows(bool on)
    {
        foreach (var arrow in new[] { leftArrow, rightArrow })
            if (arrow?.GetComponent<UiButton>() is { } button) button.Interactable = on;
        if (_rightArrowAnimator != null) _rightArrowAnimator.Enabled = on;
    }

    public int GetCurrentDepartmentIndex() => currentDepartmentIndex;
}
