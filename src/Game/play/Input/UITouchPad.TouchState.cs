using System.Numerics;

namespace Moxaro.Game.Play;

public sealed partial class UITouchPad
{
    /// <summary>One finger on the pad; released records go back to a shared pool and are reused.</summary>
    public sealed class TouchState
    {
        /// <summary>The pointer id of a released record.</summary>
        public const int releasedPointer = int.MinValue;

        /// <summary>Current point minus start point.</summary>
        public Vector2 direction;

        /// <summary>Last position seen, in screen pixels.</summary>
        public Vector2 lastPoint;

        /// <summary>Movement since the previous event; zeroed after every frame's callbacks.</summary>
        public Vector2 delta;

        /// <summary>Where the touch began, or where its move detection restarted.</summary>
        public Vector2 startPoint;

        /// <summary>The last position.</summary>
        public Vector2 endPoint;

        /// <summary>Game time in seconds when the touch began or its move state was reset.</summary>
        public float startTouchTime;

        /// <summary>Seconds the touch has stayed unmoved.</summary>
        public float stayDuration;

        /// <summary>Length of <see cref="direction"/>.</summary>
        public float dist;

        /// <summary>Set once the touch moved past the pad's threshold; sticky until reset.</summary>
        public bool moved;

        /// <summary>The next drag event restarts the start point.</summary>
        public bool resetMoveState;

        /// <summary>The finger's pointer id; <see cref="releasedPointer"/> for a released record.</summary>
        public int pointerID = releasedPointer;

        internal void Reset(int pointerId, Vector2 position, float now)
        {
            pointerID = pointerId;
            moved = false;
            resetMoveState = false;
            startTouchTime = now;
            stayDuration = 0f;
            dist = 0f;
            lastPoint = position;
            startPoint = position;
        }

        internal void CalculateTouchDirection(Vector2 now, float moveFix, bool lockX, bool lockY)
        {
            delta = now - lastPoint;
            lastPoint = now;
            endPoint = now;
            direction = now - startPoint;
            dist = direction.Length();
            if (!moved) moved = dist >= moveFix;
            if (lockX) direction.X = 0f;
            if (lockY) direction.Y = 0f;
        }

        internal void Release()
        {
            pointerID = releasedPointer;
            direction = lastPoint = delta = startPoint = endPoint = Vector2.Zero;
            startTouchTime = stayDuration = dist = 0f;
            moved = resetMoveState = false;
        }
    }
}
