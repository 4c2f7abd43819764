namespace Framework.Cameras;

/// <summary>The gesture kind chosen for a two-finger sequence.</summary>
public enum MOMENTUM_STATE
{
    MOMENTUM_NONE = -1,
    MOMENTUM_PAN = 0,
    MOMENTUM_ROTATE = 1,
    MOMENTUM_TILT = 2,
    MOMENTUM_ZOOM = 4,
    MOMENTUM_ALL = 15,
}

/// <summary>The mouse button that started the current drag.</summary>
public enum MOUSE_BUTTON
{
    LEFT = 0,
    RIGHT = 1,
    MID = 2,
    NONE = 999,
}

/// <summary>The chosen kinds of a two-finger sequence and their last step.</summary>
public sealed class MomentumParam
{
    public bool bMomentumRoll;
    public bool bMomentumPitch;
    public bool bMomentumZoom;
    public bool bMomentumPan;
    public float dRotateAngle;
    public float dDeltaTilt;
    public float dZoomRadio;

    /// <summary>Clears the four flags only.</summary>
    public void reset()
    {
        bMomentumRoll = bMomentumPitch = bMomentumZoom = bMomentumPan = false;
    }
}

/// <summary>The glides after release: which run, how many frames each has done, the amount left and the pivot.</summary>
public sealed class InertiaParam
{
    public bool bPitchInertia;
    public bool bZoomInertia;
    public bool bRollInertia;
    public bool bPanInertia;
    public int nCurPitchTime;
    public int nCurZoomTime;
    public int nCurRollTime;
    public int nCurPanTime;
    public int nTotalPanTime = 20;
    public int nTotalZoomTime = 60;
    public int nTotalRollTime = 120;
    public int nTotalPitchTime = 30;
    public float dDeltaTilt;
    public float dDeltaRollAngle;
    public float dDeltaZoomRatio;
    public float dDeltaPanRatio;
    public Engine.Vector3 vecRollPos;
    public Engine.Vector3 vecPitchPos;
    public Engine.Vector3 vecZoomPos;
    public Engine.Vector3 vecPanPos;

    /// <summary>Clears the flags, the frame counts and the four amounts; the totals and the points stay.</summary>
    public void reset()
    {
        bPitchInertia = bZoomInertia = bRollInertia = bPanInertia = false;
        nCurPitchTime = nCurZoomTime = nCurRollTime = nCurPanTime = 0;
        dDeltaTilt = dDeltaRollAngle = dDeltaZoomRatio = dDeltaPanRatio = 0f;
    }

    /// <summary>The weight of frame <paramref name="nCurTime"/> of <paramref name="nTotalTime"/>: falling linearly, summing to 1 over frames 1 to N.</summary>
    public static float GetInertiaRatio(int nCurTime, int nTotalTime)
        => (((nTotalTime + 1 - nCurTime) * 2) - 1) / (float)(nTotalTime * nTotalTime);
}
