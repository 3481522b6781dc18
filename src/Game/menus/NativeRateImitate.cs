using System.Collections;
using System.Numerics;
using Trekka.Engine;
using Trekka.Engine.Input;
using Trekka.Engine.Tweens;
using Trekka.Engine.UI;

namespace Trekka;

/// <summary>
/// The game's own rating dialog, drawn like the phone's: a row of five stars to pick from, then a page that
/// shows the chosen stars, and a form to write a review. It reports each step; once the rating has been sent
/// it never opens again on this install. In a garage the painting surface hides while it is open.
/// </summary>
public sealed class NativeRateImitate : Behaviour
{
    public static NativeRateImitate? instance;

    public UiRect? popup;
    public CanvasGroup? canvasGroup;
    public Entity? mainRatePopup;
    /// <summary>Shown once a star is chosen.</summary>
    public Entity? showObject;
    /// <summary>Shown until a star is chosen.</summary>
    public Entity? hideObject;
    public Entity? blurObject;

    Vector3 _defaultScale = Vector3.One;
    Vector3 _scaledVector = Vector3.One;
    public int countActiveStars;
    bool _rateLikeApp;
    bool started;

    public bool IsOpen => Entity.ActiveSelf;

    protected override void OnWake() => instance = this;

    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }

    protected override void OnStart() => Begin();

    void Begin()
    {
        if (started) return;
        started = true;
        if (popup != null)
        {
            if (ScreenController.Instance != null && ScreenController.Instance.screenType == ScreenType.Type4x3)
                popup.Transform.LocalScale = new Vector3(0.65f);
            _defaultScale = popup.Transform.LocalScale;
        }
        _scaledVector = _defaultScale - new Vector3(0.15f);
        if (!opening) Entity.SetActive(false);
    }

    bool opening;

    public void ShowPopup()
    {
        if (!Singleton<UserPreferences>.Instance.canShowImitateRate) return;
        opening = true;
        Entity.SetActive(true);
        Begin();
        opening = false;
        canvasGroup?.Entity.SetActive(true);
        showObject?.SetActive(false);
        hideObject?.SetActive(true);
        mainRatePopup?.SetActive(true);
        blurObject?.SetActive(true);
        _rateLikeApp = false;
        countActiveStars = 0;
        Tweening.Kill(this);
        if (canvasGroup != null)
        {
            var group = canvasGroup;
            Tweening.To(() => group.Alpha, a => group.Alpha = a, 1f, 0.2f).SetTarget(this);
        }
        if (popup == null) return;
        var panel = popup.Transform;
        Tweening.To(() => panel.LocalScale, s => panel.LocalScale = s, _scaledVector, 0.5f).SetTarget(this)
            .OnComplete(() => UIController.togglePaintSurface?.Invoke(false));
    }

    public void OnStarChanged()
    {
        if (showObject == null || showObject.ActiveSelf) return;
        showObject.SetActive(true);
        hideObject?.SetActive(false);
    }

    public void HidePopup()
    {
        if (!Entity.ActiveSelf) return;
        blurObject?.SetActive(false);
        Tweening.Kill(this);
        void Closed()
        {
            if (popup != null) popup.Transform.LocalScale = _defaultScale;
            canvasGroup?.Entity.SetActive(false);
            UIController.togglePaintSurface?.Invoke(true);
            Entity.SetActive(false);
        }
        if (canvasGroup == null)
        {
            Closed();
            return;
        }
        var group = canvasGroup;
        Tweening.To(() => group.Alpha, a => group.Alpha = a, 0f, 0.1f).SetTarget(this).OnComplete(Closed);
    }

    static string TypeRateName => (RateManager.Instance != null ? RateManager.Instance.typeRate : TypeRate.in_the_game).ToString();

    static void Send(string name, Dictionary<string, object?> parameters) =>
        Singleton<AnalyticsManager>.Instance.SendEventAppMetrica(name, parameters);

    /// <summary>Only the first call of a showing reports.</summary>
    public void RateLikeAppEvent(string name)
    {
        if (_rateLikeApp) return;
        _rateLikeApp = true;
        Send("rate_im_like_app", new() { ["answer"] = name, ["type_rate"] = TypeRateName, ["stars"] = countActiveStars });
    }

    public void SecondView(string name) => Send("rate_im_tap_on_stars", new() { ["tapon"] = name, ["rating"] = countActiveStars });

    public void RateAskReview(string name) => Send("rate_im_ask_review", new() { ["answer"] = name });

    /// <summary>The rating is sent: the dialog never opens again.</summary>
    public void SendRate() => Singleton<UserPreferences>.Instance.canShowImitateRate = false;
}

/// <summary>The row of stars of the rating dialog: the finger picks the star nearest to it, by a tap or a drag.</summary>
public sealed class DragStarOnRate : Behaviour, ITapHandler, IDragMoveHandler, IDragEndHandler
{
    /// <summary>Star i stands for a rating of i + 1.</summary>
    public Entity[] stars = Array.Empty<Entity>();

    // The row keeps the finger that pressed it (the capture rule): the stars follow it even off the row.
    public void OnDragMove(PointerEvent e) => SetActiveStarsByPosition(e.Position.X);

    public void OnDragEnd(PointerEvent e) => Chosen(e.Position.X);

    public void OnTap(PointerEvent e) => Chosen(e.Position.X);

    void Chosen(float x)
    {
        SetActiveStarsByPosition(x);
        NativeRateImitate.instance?.RateLikeAppEvent("tap_on_star");
    }

    /// <summary>Chooses the star nearest to a screen x; of two equally near the first wins.</summary>
    public void SetActiveStarsByPosition(float xPosition)
    {
        float best = 10000;
        int index = 0;
        for (int i = 0; i < stars.Length; i++)
        {
            if (stars[i] == null) continue;
            float distance = MathF.Abs(xPosition - StarX(stars[i]));
            if (distance < best)
            {
                best = distance;
                index = i;
            }
        }
        SetActiveStars(index);
    }

    static float StarX(Entity star)
    {
        var rect = star.GetComponent<UiRect>();
        if (rect == null) return star.Transform.Position.X;
        rect.ApplyChain();
        return rect.ScreenRect().Center.X;
    }

    /// <summary>Lights the stars up to the given index.</summary>
    public void SetActiveStars(int countStars)
    {
        for (int i = 0; i < stars.Length; i++) stars[i]?.SetActive(i <= countStars);
        var dialog = NativeRateImitate.instance;
        if (dialog == null) return;
        dialog.countActiveStars = countStars + 1;
        dialog.OnStarChanged();
    }

    protected override void OnDisabled()
    {
        foreach (var star in stars) star?.SetActive(false);
    }
}

/// <summary>The dialog's second page: the chosen stars again.</summary>
public sealed class ConfirmRatePopup : Behaviour
{
    public Entity[] stars = Array.Empty<Entity>();

    protected override void OnEnabled() => SetActiveStarsForConfirm(NativeRateImitate.instance?.countActiveStars ?? 0);

    public void SetActiveStarsForConfirm(int count)
    {
        for (int i = 0; i < stars.Length; i++) stars[i]?.SetActive(i < count);
    }

    protected override void OnDisabled()
    {
        foreach (var star in stars) star?.SetActive(false);
        Entity.SetActive(false);
    }
}

/// <summary>
/// The dialog's write-a-review page: the chosen stars, a title and a text field, and a thank-you view that
/// closes the dialog two seconds after the review is confirmed.
/// </summary>
public sealed class ReviewPopup : Behaviour
{
    public Entity[] stars = Array.Empty<Entity>();
    public UiInputField? nameText;
    public UiInputField? descriptionText;
    public UiRect? donePopup;
    public UiRect? rateStarsParent;
    Vector3 _scaledState = new(0.6f);

    static float H => Engine.Rendering.Screen.Height;

    UiRect? Own => GetComponent<UiRect>();

    protected override void OnStart()
    {
        var type = ScreenController.Instance != null ? ScreenController.Instance.screenType : ScreenType.Type16x9;
        if (type != ScreenType.Type4x3)
        {
            if (donePopup != null) donePopup.Transform.LocalScale = new Vector3(1.5f);
        }
        else
        {
            SetSizeByFourOnThree();
            if (donePopup != null) donePopup.Transform.LocalScale = Vector3.One;
        }
        if (type == ScreenType.Type19_5x9 && rateStarsParent != null)
            rateStarsParent.AnchoredPosition = new Vector2(rateStarsParent.AnchoredPosition.X, 238.5f);
    }

    protected override void OnEnabled()
    {
        if (Own is { } own) own.AnchoredPosition = new Vector2(0, -1.5f * H);
        if (donePopup != null) donePopup.AnchoredPosition = new Vector2(0, -H);
        SetActiveStars(NativeRateImitate.instance?.countActiveStars ?? 0);
        foreach (var field in new[] { nameText, descriptionText })
        {
            if (field == null) continue;
            field.Select();
            field.Text = "";
        }
    }

    protected override void OnDisabled() => Entity.SetActive(false);

    public void SetActiveStars(int count)
    {
        for (int i = 0; i < stars.Length; i++) stars[i]?.SetActive(i < count);
    }

    public void SetSizeByFourOnThree()
    {
        Transform.LocalScale = _scaledState;
    }

    static Tween MoveY(UiRect target, float y, float seconds) =>
        Tweening.To(() => target.AnchoredPosition.Y, v => target.AnchoredPosition = new Vector2(target.AnchoredPosition.X, v), y, seconds).SetTarget(target);

    public void ShowPopup(UiRect targetTransform) => MoveY(targetTransform, 0, 1);

    public void Confirm()
    {
        var own = Own;
        if (own == null) return;
        MoveY(own, -1.5f * H, 1).OnComplete(() =>
        {
            if (donePopup == null) return;
            var done = donePopup;
            done.Entity.SetActive(true);
            MoveY(done, 0, 0.6f).OnComplete(() => StartRoutine(CloseLater(done)));
        });
    }

    IEnumerator CloseLater(UiRect done)
    {
        yield return Wait.UnscaledSeconds(2);
        HidePopup(done);
    }

    public void HidePopup(UiRect targetTransform)
    {
        MoveY(targetTransform, -1.5f * H, 1).OnComplete(() =>
        {
            donePopup?.Entity.SetActive(false);
            NativeRateImitate.instance?.HidePopup();
        });
    }

    public void RateWriteReview(string name) =>
        Singleton<AnalyticsManager>.Instance.SendEventAppMetrica("rate_im_write_review", new Dictionary<string, object?>
        {
            ["button"] = name,
            ["stars"] = NativeRateImitate.instance?.countActiveStars ?? 0,
            ["text"] = descriptionText?.Text ?? "",
            ["title"] = nameText?.Text ?? "",
        });
}
