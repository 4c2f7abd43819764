namespace Engine;

/// <summary>Base of the values a routine can yield to say when it resumes.</summary>
public class YieldInstruction
{
}
