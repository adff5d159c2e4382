namespace Blockline.Game;

/// <summary>One thing wrong with a level description: the file, the line and the element it is about.</summary>
public sealed record LevelProblem(string File, int Line, string Element, string Message)
{
    public override string ToString() =>
        Line > 0 ? $"{File}:{Line}: {Element}: {Message}" : $"{File}: {Element}: {Message}";
}

/// <summary>Thrown inside the level tool to stop at the first problem of a phase that later phases cannot survive.</summary>
internal sealed class LevelProblemException : Exception
{
    public LevelProblem Problem { get; }
    public LevelProblemException(LevelProblem problem) : base(problem.ToString()) => Problem = problem;
}
