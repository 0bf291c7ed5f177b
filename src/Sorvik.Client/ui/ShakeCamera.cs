// A scene behaviour that shakes a camera back and forth along all three axes for a number of steps.
using System.Numerics;
using Sorvik.Engine;

/// <summary>
/// <see cref="SetCamera"/> picks the camera and takes its local position as the rest position; <see cref="Shake"/>
/// moves it by ±<see cref="shakeDelta"/> × strength on every axis, the sign flipping each step, about <see cref="fps"/>
/// steps a second (real time), and puts it back at rest on the frame after the last step. The sign is kept between
/// shakes. Without a camera a shake does not start; a camera destroyed during a shake ends it. Main thread.
/// </summary>
public class ShakeCamera : Component
{
    /// <summary>Seconds left of the current shake's time budget.</summary>
    public float shakeTime;
    public float fps = 30f;
    /// <summary>Seconds gathered since the last step.</summary>
    public float frameTime = 0.01f;
    public float shakeDelta = 0.1f;
    public Camera? mCamera;
    public bool isshakeCamera;
    /// <summary>Sign of the next step, flipped before each step.</summary>
    public float dir = 1f;
    public int nCount = 3;
    public float mShakeStrong = 1f;
    public Vector3 mSourcePos;
    /// <summary>Real time since start-up at the shake's previous frame.</summary>
    public float mDeltaTime;

    private const float TimeBudget = 100f;

    /// <summary>Shakes the camera of <paramref name="camera"/>; its current local position is the rest position.</summary>
    public void SetCamera(SceneObject camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        mCamera = camera.GetComponent<Camera>();
        mSourcePos = camera.Transform.LocalPosition;
    }

    /// <summary>Starts a shake of <paramref name="count"/> steps; does nothing while one is under way or no camera is set.</summary>
    public void Shake(int count, float strong)
    {
        if (isshakeCamera || !SceneObject.IsAlive(mCamera)) return;
        nCount = count;
        mShakeStrong = strong;
        shakeTime = TimeBudget;
        frameTime = 0.01f;
        isshakeCamera = true;
        mDeltaTime = Time.realtimeSinceStartup;
    }

    protected override void Update()
    {
        if (!isshakeCamera) return;
        if (!SceneObject.IsAlive(mCamera))
        {
            isshakeCamera = false;
            return;
        }
        Transform cam = mCamera!.Transform;
        float d = Time.realtimeSinceStartup - mDeltaTime;
        if (shakeTime > 0 && nCount > 0)
        {
            shakeTime -= d;
            frameTime += d;
            if (1.0 / fps < frameTime)
            {
                dir = -dir;
                float offset = shakeDelta * mShakeStrong * dir;
                cam.LocalPosition = mSourcePos + new Vector3(offset, offset, offset);
                nCount -= 1;
                frameTime = 0;
            }
        }
        else
        {
            cam.LocalPosition = mSourcePos;
            isshakeCamera = false;
        }
        mDeltaTime = Time.realtimeSinceStartup;
    }
}
