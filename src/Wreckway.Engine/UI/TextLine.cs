namespace Wreckway.Engine.UI;

/// <summary>One laid-out line: a range of the text's characters and its width.</summary>
internal readonly record struct TextLine(int Start, int End, float Width);
