/*
 * Moves a cup between a small home pose and a play position below it, then raises its lid to show
 * the dice. Bind records both positions once. Shake starts ShakeCoroutine, which swings the cup
 * until StopShake, ResetPositions or the end of OpenShakerCup clears isShaking. OpenShakerCup
 * raises the lid over one second and then has the result toast show the room state's dice.
 * ResetPositions can interrupt either routine, and they notice it through isResetPosition and
 * resetCount.
 */
using System.Collections;
using System.Numerics;
using LiveDice.Game.Model;
using LiveDice.Toolkit;

namespace LiveDice.Game;

/// <summary>The dice cup: rests small at home, shakes at its play position, lifts its lid onto the dice.</summary>
public sealed class ShakerCup : Behaviour
{
    public float shakeSpeed = 25f;
    public float shakeAmount = 20f;
    public float shakeDuration = 3f;
    public Vector3 originalPosition;
    public Vector3 targetPosition;
    public Vector3 topPartOriginalPosition;
    public Element? topPart;
    public bool isShaking;
    public bool isOpeningShakerCup;
    public List<string> spriteList = new();
    public Image? diceResult1;
    public Image? diceResult2;
    public Image? diceResult3;
    public FirebaseManager? firebaseManager;
    public bool isResetPosition;

    private static readonly Vector3 RestScale = new(0.45f, 0.45f, 0.45f);
    /// <summary>
    /// Once true, the recorded home stays fixed. Binding again during a shake would take the play
    /// position for home.
    /// </summary>
    private bool bound;
    /// <summary>
    /// Goes up with each reset, so a running opening can tell that one happened even after Shake
    /// has cleared isResetPosition.
    /// </summary>
    private int resetCount;

    protected override void OnStart() => Bind();

    // Positions are taken once; any call before the first frame binds first so home is never lost.
    private void Bind()
    {
        if (bound)
        {
            return;
        }

        bound = true;
        // A manager found on the stage wins over one assigned beforehand, which is kept only when
        // none is found.
        firebaseManager = Stage?.FindComponent<FirebaseManager>() ?? firebaseManager;
        originalPosition = Element.LocalPosition;
        // The play position is 192.5 units below home: a home Y of 100 gives -92.5.
        targetPosition = originalPosition + new Vector3(0f, -192.5f, 0f);
        if (topPart is not null)
        {
            topPartOriginalPosition = new Vector3(topPart.AnchoredPosition.X, topPart.AnchoredPosition.Y, 0f);
        }
    }

    public void Shake()
    {
        Bind();
        if (isShaking)
        {
            return;
        }

        isResetPosition = false;
        AudioManager.PlaySound(Utils.SOUND_SHAKE_DICE);
        shakeSpeed = 25f;
        shakeAmount = 20f;
        Element.LocalPosition = targetPosition;
        Element.Scale = Vector3.One;
        StartRoutine(ShakeCoroutine());
    }

    public IEnumerator ShakeCoroutine()
    {
        // Raised here rather than in Shake, so the flag turns true when the routine takes its
        // first step.
        isShaking = true;
        isOpeningShakerCup = false;
        Element.Scale = Vector3.One;
        while (true)
        {
            var finished = false;
            try
            {
                if (isShaking)
                {
                    // Sideways sine swing around the play position. With amount 20 and speed 25
                    // the cup moves up to 20 units each way, about four swings a second.
                    var t = (float)(Stage?.SecondsSinceStart ?? 0);
                    Element.LocalPosition = new Vector3(
                        targetPosition.X + shakeAmount * MathF.Sin(t * shakeSpeed), targetPosition.Y, targetPosition.Z);
                }
                else
                {
                    // After a reset the cup is already home, and moving it to the play position
                    // here would undo that.
                    if (!isResetPosition)
                    {
                        Element.LocalPosition = targetPosition;
                    }

                    finished = true;
                }
            }
            catch (Exception e)
            {
                DeviceLog.Error("Error in ShakeCoroutine: " + e.Message);
            }

            if (finished)
            {
                yield break;
            }

            // Waits outside the try because C# forbids yield return in a try block that has a
            // catch.
            yield return null;
        }
    }

    public void StopShake()
    {
        if (!isShaking)
        {
            return;
        }

        AudioManager.StopAudio();
        isShaking = false;
        isOpeningShakerCup = false;
    }

    public IEnumerator OpenShakerCup()
    {
        // The flag stays set after the lid is up, so a repeated call does nothing until it is
        // cleared, as the next shake does.
        if (isOpeningShakerCup)
        {
            yield break;
        }

        isOpeningShakerCup = true;
        var elapsedTime = 0f;
        var openTopPartDuration = 1.0f;
        var targetTopPartPosition = topPartOriginalPosition + new Vector3(0f, 70f, 0f);
        var resetsAtStart = resetCount;
        AudioManager.PlaySound(Utils.SOUND_SHOW_RESULT);
        Element.Scale = Vector3.One;
        while (elapsedTime < openTopPartDuration)
        {
            // A reset while the lid is still rising belongs to a later phase: the opening is abandoned.
            if (resetCount != resetsAtStart)
            {
                yield break;
            }

            try
            {
                // The lid's height follows the elapsed share of the second: at 0.5 s it is 35 of
                // its 70 units up.
                var factor = Math.Clamp(elapsedTime / openTopPartDuration, 0f, 1f);
                if (topPart is not null)
                {
                    topPart.AnchoredPosition = Vector2.Lerp(
                        new Vector2(topPartOriginalPosition.X, topPartOriginalPosition.Y),
                        new Vector2(targetTopPartPosition.X, targetTopPartPosition.Y), factor);
                }

                elapsedTime += Stage?.FrameSeconds ?? 0f;
            }
            catch (Exception e)
            {
                DeviceLog.Error("Error in OpenShakerCup: " + e.Message);
            }

            yield return null;
        }

        // A reset during the last wait ends the loop without passing the check inside it, so it is
        // tested again before the lid moves and the toast appears.
        if (resetCount != resetsAtStart)
        {
            yield break;
        }

        if (topPart is not null)
        {
            // The last factor drawn is below 1. With frames of 0.3 s it is 0.9, or 63 units, so
            // the full 70 is set here.
            topPart.AnchoredPosition = new Vector2(targetTopPartPosition.X, targetTopPartPosition.Y);
        }

        // The room state is read now, after the lid has risen, so the toast shows the dice held at
        // this moment.
        var manager = firebaseManager;
        if (manager?.toastResult is not null && manager.roomState is not null)
        {
            manager.toastResult.ShowResultDice(manager.roomState);
        }

        // Ends a shake routine that is still running, at its next step.
        isShaking = false;
    }

    public void ResetPositions()
    {
        Bind();
        resetCount++;
        // Set before isShaking is cleared, so the ending shake routine leaves the cup at home.
        isResetPosition = true;
        if (isShaking)
        {
            AudioManager.StopAudio();
            isShaking = false;
            isOpeningShakerCup = false;
        }

        if (topPart is not null)
        {
            topPart.AnchoredPosition = new Vector2(topPartOriginalPosition.X, topPartOriginalPosition.Y);
        }

        Element.LocalPosition = originalPosition;
        Element.Scale = RestScale;
    }

    public void ChangeDiceResult()
    {
        // Without a manager or a room state the faces keep their sprites.
        var state = firebaseManager?.roomState;
        if (state is null)
        {
            return;
        }

        SetFace(diceResult1, state.dice1);
        SetFace(diceResult2, state.dice2);
        SetFace(diceResult3, state.dice3);
    }

    // A value outside 1..6 (dice not yet known) leaves the face as it was rather than failing the status.
    private void SetFace(Image? die, int value)
    {
        // Sprites are in face order from one, so a 4 takes index 3. The upper limit is the list's
        // length, not a fixed 6.
        if (die is not null && value >= 1 && value <= spriteList.Count)
        {
            die.SpriteId = spriteList[value - 1];
        }
    }
}

