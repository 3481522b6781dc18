using System.Globalization;
using System.Numerics;
using System.Text;
using Trekka.Engine;
using Trekka.Engine.Audio;
using Trekka.Engine.UI;

namespace Trekka;

/// <summary>
/// The parental gate: a sum of 10 and a number from 1 to 9, and three big answer buttons that show the sum
/// once and two other numbers from 10 to 40, in a random order. A right answer runs the caller's action; a
/// wrong one closes the gate (or, in retry mode, asks a new question). It stands in front of everything that
/// leaves the game.
/// </summary>
public class ParentGateNumbers : BasePopup
{
    const int AnswerCount = 3;

    public int _number1 = 10;
    public int _maxValue = 19;
    public int _maxAnswerValue = 40;
    public UiText? _questionText;
    public UiText[] _answerTexts = Array.Empty<UiText>();
    public SoundClip[] _rightAnswerSound = Array.Empty<SoundClip>();

    readonly List<float> _xPosition = new();
    readonly StringBuilder _textField = new();
    Random? _random;
    int _number2;
    bool _isUpdateOnFailMode;
    readonly int[] _answers = new int[AnswerCount];

    /// <summary>The attempt now being made; read by callers when the gate closes.</summary>
    public int tryCount = 1;

    /// <summary>How the gate ended: "close", "true" or "false".</summary>
    public string variant = "close";

    Action? _onSuccess, _onFail, _onHide;
    string _sceneEventName = "";
    bool _isWithEvent;

    /// <summary>The question as shown ("10+7=").</summary>
    public string Question => _textField.ToString();

    /// <summary>The right answer of the question shown.</summary>
    public int RightAnswer => _number1 + _number2;

    /// <summary>The values on the three buttons.</summary>
    public IReadOnlyList<int> Answers => _answers;

    protected override void OnWake()
    {
        foreach (var label in _answerTexts)
        {
            var button = label != null ? label.Entity.Transform.Parent?.Entity.GetComponent<UiButton>() : null;
            button?.Bind(this, nameof(CheckAnswer), label);
        }
    }

    protected override void OnEnabled() => RefreshParentGate();

    /// <summary>Opens the gate for an action. A gate already on screen (a second tap before it slid in, or
    /// while it slides out) keeps its question, its try and the actions it was shown for.</summary>
    public void ShowParentGate(Action? onSuccess, Action? onFail, Action? onHide, bool isUpdateOnFailMode)
    {
        if (IsShowing) return;
        _onSuccess = onSuccess;
        _onFail = onFail;
        _onHide = onHide;
        _isUpdateOnFailMode = isUpdateOnFailMode;
        tryCount = 1;
        variant = "close";
        base.Show(null);
    }

    public void ShowParentGate(string nameOfObject, Action? onSuccess, Action? onFail, Action? onHide, bool isUpdateOnFailMode)
    {
        if (IsShowing) return;
        _isWithEvent = true;
        _sceneEventName = nameOfObject ?? "";
        ShowParentGate(onSuccess, onFail, onHide, isUpdateOnFailMode);
    }

    /// <summary>The gate itself is never behind another gate.</summary>
    public override void Show(Action? onComplete)
    {
        bool gated = canShowParentalGateBeforeShow;
        canShowParentalGateBeforeShow = false;
        base.Show(onComplete);
        canShowParentalGateBeforeShow = gated;
    }

    public override void Hide(Action? onComplete, float delayMove)
    {
        // However the gate closes (an answer, the back key, the bonus garage), a later showing reports
        // nothing unless it names its place again.
        if (Entity.ActiveSelf) _isWithEvent = false;
        base.Hide(onComplete, delayMove);
    }

    public void HideParentGate()
    {
        Hide(_onHide, 0);
        _isWithEvent = false;
    }

    /// <summary>Asks a new question: new numbers and a new order of the buttons.</summary>
    public void RefreshParentGate()
    {
        _random ??= Rng.NewGenerator();
        _xPosition.Clear();
        var buttons = new Transform?[AnswerCount];
        for (int i = 0; i < AnswerCount && i < _answerTexts.Length; i++)
        {
            buttons[i] = _answerTexts[i] != null ? _answerTexts[i].Entity.Transform.Parent : null;
            if (buttons[i] != null) _xPosition.Add(XOf(buttons[i]!));
        }

        _number2 = Rng.Range(1, _maxValue - _number1 + 1);
        int sum = RightAnswer;
        for (int slot = 0; slot < AnswerCount; slot++)
        {
            int value;
            do
            {
                do value = Rng.Range(_number1, _maxAnswerValue + 1);
                while (Holds(value));
                _answers[slot] = value;
            }
            while (value == sum);
        }
        _answers[Rng.Range(0, AnswerCount)] = sum;

        _textField.Clear().Append(_number1.ToString(CultureInfo.InvariantCulture)).Append('+')
            .Append(_number2.ToString(CultureInfo.InvariantCulture)).Append('=');
        if (_questionText != null) _questionText.Text = _textField.ToString();
        for (int i = 0; i < AnswerCount && i < _answerTexts.Length; i++)
            if (_answerTexts[i] != null) _answerTexts[i].Text = _answers[i].ToString(CultureInfo.InvariantCulture);

        foreach (var button in buttons)
        {
            if (button == null || _xPosition.Count == 0) continue;
            int pick = _random.Next(_xPosition.Count);
            SetX(button, _xPosition[pick]);
            _xPosition.RemoveAt(pick);
        }
    }

    // A button laid out by its rectangle moves through the rectangle, which places its transform.
    static float XOf(Transform button) =>
        button.Entity.GetComponent<UiRect>() is { } rect ? rect.AnchoredPosition.X : button.LocalPosition.X;

    static void SetX(Transform button, float x)
    {
        if (button.Entity.GetComponent<UiRect>() is { } rect) rect.AnchoredPosition = new Vector2(x, rect.AnchoredPosition.Y);
        else button.LocalPosition = new Vector3(x, button.LocalPosition.Y, 0);
    }

    bool Holds(int value)
    {
        foreach (var a in _answers) if (a == value) return true;
        return false;
    }

    /// <summary>Bound to each answer button with its own label.</summary>
    public void CheckAnswer(UiText textAtButton)
    {
        if (textAtButton == null || !Entity.ActiveSelf || !IsAnswering) return;
        bool right = int.TryParse(textAtButton.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int value) && value == RightAnswer;
        if (_isWithEvent)
            Singleton<AnalyticsManager>.Instance.SendEventAppMetrica("parent_gate_popup", new Dictionary<string, object?>
            {
                ["answer"] = right ? "True" : "False",
                ["scene"] = _sceneEventName,
            });
        if (right)
        {
            variant = "true";
            Hide(_onHide, 0);
            if (_rightAnswerSound.Length > 0) SoundsPlayer.Play(_rightAnswerSound[Rng.Range(0, _rightAnswerSound.Length)]);
            _isWithEvent = false;
            var success = _onSuccess;
            _onSuccess = null;
            success?.Invoke();
            return;
        }
        var fail = _onFail;
        _onFail = null;
        fail?.Invoke();
        if (_isUpdateOnFailMode)
        {
            tryCount++;
            RefreshParentGate();
            return;
        }
        variant = "false";
        Hide(_onHide, 0);
    }

    /// <summary>True while the gate is on the stack, so an answer given while it slides out counts for nothing.</summary>
    bool IsAnswering => UIController.instance == null || UIController.instance.popupsAtScene.Contains(this);
}
