namespace Framework.Resources;

/// <summary>The state of a background job: WAIT while queued and while it runs, FAIL for the instant between a
/// failure and its re-queueing, FINISH once done. WORK is defined but never entered.</summary>
public enum JobState
{
    WAIT = 0,
    WORK = 1,
    FAIL = 2,
    FINISH = 3,
}
