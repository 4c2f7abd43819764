namespace Framework.Resources;

/// <summary>The priority new resource records receive; Low records load only asynchronously, after the others.</summary>
public enum RefInfoPriority
{
    Low = 0,
    Normal = 1,
    High = 2,
}
