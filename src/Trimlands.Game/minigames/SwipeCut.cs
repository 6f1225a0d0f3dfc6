/*
 * Each frame Update feeds touch positions into two shared fields, and CheckSwipe compares them,
 * logs a direction and moves the reference point forward.
 */
using System.Numerics;
using Trimlands.Engine;

namespace Trimlands.Game;

/// <summary>
/// A swipe detector over the current touches: a drag longer than <see cref="SWIPE_THRESHOLD"/>
/// pixels along its main axis reports up, down, left or right (as log lines only); one long drag
/// can report several swipes.
/// </summary>
public sealed class SwipeCut : MonoBehaviour
{
    /// <summary>
    /// fingerUp holds the point a swipe is measured from, and fingerDown the newest position.
    /// </summary>
    public Vector2 fingerDown, fingerUp;
    public bool detectSwipeOnlyAfterRelease;
    public float SWIPE_THRESHOLD = 20f;

    public override void Update()
    {
        for (int i = 0; i < Input.TouchCount; i++)
        {
            var touch = Input.GetTouch(i);
            switch (touch.Phase)
            {
                case TouchPhase.Began:
                    fingerUp = touch.Position;
                    fingerDown = touch.Position;
                    break;
                // With the flag set, moves are skipped, so only the net drag at release is judged.
                case TouchPhase.Moved when !detectSwipeOnlyAfterRelease:
                    fingerDown = touch.Position;
                    CheckSwipe();
                    break;
                case TouchPhase.Ended:
                    fingerDown = touch.Position;
                    CheckSwipe();
                    break;
            }
        }
    }

    private void CheckSwipe()
    {
        float dy = fingerDown.Y - fingerUp.Y;
        float dx = fingerDown.X - fingerUp.X;
        // Both comparisons are strict: a drag of exactly the threshold, or an exact diagonal,
        // reports nothing. From (100, 100) to (130, 110), 30 across beats 10 up, so it is a right
        // swipe.
        if (verticalMove() > SWIPE_THRESHOLD && verticalMove() > horizontalValMove())
        {
            if (dy > 0) OnSwipeUp();
            else OnSwipeDown();
        }
        else if (horizontalValMove() > SWIPE_THRESHOLD && horizontalValMove() > verticalMove())
        {
            if (dx > 0) OnSwipeRight();
            else OnSwipeLeft();
        }
        else return;
        // Reached only after a report; smaller drags keep their reference point, so slow movement
        // adds up across frames.
        fingerUp = fingerDown;
    }

    public float verticalMove() => MathF.Abs(fingerDown.Y - fingerUp.Y);

    public float horizontalValMove() => MathF.Abs(fingerDown.X - fingerUp.X);

    public void OnSwipeUp() => Log.Debug("Swipe UP");
    public void OnSwipeDown() => Log.Debug("Swipe Down");
    public void OnSwipeRight() => Log.Debug("Swipe Right");
    public void OnSwipeLeft() => Log.Debug("Swipe Left");
}
