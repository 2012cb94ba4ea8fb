namespace Khiaban.Engine.Typography;

/// <summary>A slice of one line that is shaped in one direction: <see cref="length"/> characters
/// from <see cref="start"/>. <see cref="latin"/> runs hold Latin letters (shaped as Latin script).</summary>
public readonly record struct TextRun(int start, int length, TextDirection direction, bool latin = false)
{
    public int end => start + length;
}
