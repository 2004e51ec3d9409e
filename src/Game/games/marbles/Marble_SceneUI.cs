/*
 * Shows the state of a marble game and passes nothing back to it: the stage pushes changes in
 * through the public methods. Init comes first, because it hides the hint, timer box, start button
 * and messages, and stores the time the countdown will start from. The messages share one
 * coroutine slot, so a new one cuts off the one before. The countdown runs in its own coroutine
 * and hands its remaining time to SetTimer through a field. Scene references other than the marble
 * views are checked before use, so a missing one only drops its part of the screen.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;
using Orvane.Template;

namespace KelvoGame.Marble.SceneUI
{
    /// <summary>The marble game's screen: the row of marbles left, the two short messages, the tutorial hint and the timer box.</summary>
    public sealed class Marble_SceneUI : Behaviour
    {
        /// <summary>A message holds, then fades while it rises this far in this long.</summary>
        public const float MESSAGE_HOLD = 1f, MESSAGE_FADE = 0.25f, MESSAGE_RISE = 50f;

        [SerializeField] internal GameObject? OBJ_Tutorial;
        [SerializeField] internal GameObject? OBJ_Timer;
        [SerializeField] internal Text? LBL_Timer_Minute, LBL_Timer_Seconds;
        [SerializeField] internal List<Marble_LeftMarbleView> _leftMarbles = new();
        [SerializeField] internal Button? BTN_Start;
        [SerializeField] internal Text? LBL_FlickForward;
        [SerializeField] internal RectTransform? RTF_FlickForward;
        [SerializeField] internal Text? LBL_Oops;
        [SerializeField] internal RectTransform? RTF_Oops;
        [SerializeField] internal Text? LBL_Missed;
        [SerializeField] internal RectTransform? RTF_Missed;

        private TimeSpan _timeSpan;
        /// <summary>
        /// How many views have an active game object. SetLeftMarbleCount only raises it, so the row
        /// never gets shorter during a game.
        /// </summary>
        private int _turnOnMarbleViewCount;
        /// <summary>
        /// The message now running, or null once it has played to its end.
        /// </summary>
        private Coroutine? _coShowMsg;

        public GameObject? Tutorial => OBJ_Tutorial;
        public IReadOnlyList<Marble_LeftMarbleView> LeftMarbles => _leftMarbles;
        public Text? OopsLabel => LBL_Oops;
        public Text? FlickForwardLabel => LBL_FlickForward;
        public Text? MissedLabel => LBL_Missed;
        public Text? TimerMinute => LBL_Timer_Minute;
        public Text? TimerSeconds => LBL_Timer_Seconds;

        public void Init(int marbleCount, float maxSeconds, Action? onClickStart)
        {
            _ = onClickStart; // the game starts on the first flick; the start button is the scene's to bind
            if (OBJ_Tutorial.IsAlive()) OBJ_Tutorial.SetActive(false);
            _turnOnMarbleViewCount = marbleCount;
            for (int i = 0; i < _leftMarbles.Count; i++)
            {
                bool on = i < marbleCount;
                _leftMarbles[i].Visible = on;
                // Views beyond the starting count are deactivated, while a spent marble later only
                // loses Visible and keeps its object active.
                _leftMarbles[i].gameObject.SetActive(on);
            }
            if (OBJ_Timer.IsAlive()) OBJ_Timer.SetActive(false);
            _timeSpan = TimeSpan.FromSeconds(maxSeconds);
            SetTimer();
            if (BTN_Start.IsAlive()) BTN_Start.gameObject.SetActive(false);
            // Messages are hidden by alpha alone; their game objects are left as they are.
            SetAlpha(LBL_FlickForward, 0f);
            SetAlpha(LBL_Oops, 0f);
            SetAlpha(LBL_Missed, 0f);
        }

        private void SetTimer()
        {
            // The cast drops the fraction and Seconds is only the 0 to 59 part, so 60 s reads 01
            // and 00, and 59.9 s reads 00 and 59.
            if (LBL_Timer_Minute.IsAlive()) LBL_Timer_Minute.text = string.Format(CultureInfo.InvariantCulture, "{0:00}", (int)_timeSpan.TotalMinutes);
            if (LBL_Timer_Seconds.IsAlive()) LBL_Timer_Seconds.text = string.Format(CultureInfo.InvariantCulture, "{0:00}", _timeSpan.Seconds);
        }

        /// <summary>
        /// After Init with 5, a count of 4 leaves five active views with the last one not Visible.
        /// A count above the row's length lights every view.
        /// </summary>
        public void SetLeftMarbleCount(int count)
        {
            if (count > _turnOnMarbleViewCount)
            {
                for (int i = _turnOnMarbleViewCount; i < count && i < _leftMarbles.Count; i++) _leftMarbles[i].gameObject.SetActive(true);
                _turnOnMarbleViewCount = count;
            }
            for (int i = 0; i < _leftMarbles.Count; i++) _leftMarbles[i].Visible = i < count;
        }

        public void SetVisibleTutorial(bool visible)
        {
            if (OBJ_Tutorial.IsAlive()) OBJ_Tutorial.SetActive(visible);
        }

        public void ShowOops() => ShowMessage(LBL_Oops, RTF_Oops);

        public void ShowWrongDirection() => ShowMessage(LBL_FlickForward, RTF_FlickForward);

        /// <summary>A shot judged with the hole empty: the player sees that it counted and that another is due.</summary>
        public void ShowMissed() => ShowMessage(LBL_Missed, RTF_Missed);

        private void ShowMessage(Text? label, RectTransform? rect)
        {
            if (_coShowMsg is not null) StopCoroutine(_coShowMsg);
            _coShowMsg = StartCoroutine(Co_ShowMessage(label, rect));
        }

        private IEnumerator Co_ShowMessage(Text? label, RectTransform? rect)
        {
            SetAlpha(label, 1f);
            if (label.IsAlive()) label.gameObject.SetActive(true);
            // The previous run left the text raised by MESSAGE_RISE, so it has to start from zero
            // again.
            if (rect.IsAlive()) rect.anchoredPosition = Vector2.Zero;
            yield return new WaitForSeconds(MESSAGE_HOLD);
            float timer = 0f;
            while (timer < MESSAGE_FADE)
            {
                // Halfway, at 0.125 s, a is 0.5: the alpha is 0.5 and the text has risen 25.
                float a = timer / MESSAGE_FADE;
                SetAlpha(label, 1f - a);
                if (rect.IsAlive()) rect.anchoredPosition = new Vector2(0, MESSAGE_RISE * a);
                yield return null;
                timer += Time.deltaTime;
            }
            // The loop ends before drawing a full step, so the end values are set here.
            SetAlpha(label, 0f);
            if (rect.IsAlive()) rect.anchoredPosition = new Vector2(0, MESSAGE_RISE);
            _coShowMsg = null;
        }

        public void ShowStartButton()
        {
            if (BTN_Start.IsAlive()) BTN_Start.gameObject.SetActive(true);
        }

        public void StartTimer() => StartCoroutine(Co_Timer());

        private IEnumerator Co_Timer()
        {
            var clock = new Countdown((float)_timeSpan.TotalSeconds);
            while (!clock.IsOver)
            {
                _timeSpan = TimeSpan.FromSeconds(clock.Left);
                // Drawn before the tick, so the first frame shows the full time.
                SetTimer();
                yield return null;
                clock.Tick(Time.deltaTime);
            }
            // The loop draws only while time is left, so the zeros are written here.
            if (LBL_Timer_Minute.IsAlive()) LBL_Timer_Minute.text = "00";
            if (LBL_Timer_Seconds.IsAlive()) LBL_Timer_Seconds.text = "00";
        }

        private static void SetAlpha(Text? label, float alpha)
        {
            if (!label) return;
            // Only alpha changes; the label keeps the colour it was given in the scene.
            var c = label!.color;
            label.color = new Color(c.r, c.g, c.b, alpha);
        }
    }
}
