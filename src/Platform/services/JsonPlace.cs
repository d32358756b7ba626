using System.Text;
using System.Text.Json;

namespace Platform.Services;

/// <summary>Places in a JSON text as an editor shows them: lines and columns counted from 1,
/// a column in characters (the reader counts bytes of UTF-8 from 0).</summary>
public static class JsonPlace
{
    /// <summary>"line 2, column 13" for the reader's 0-based line and byte in that line.</summary>
    public static string Of(string json, long line, long byteInLine)
    {
        int start = 0;
        for (long l = 0; l < line && start < json.Length; l++)
        {
            int next = json.IndexOf('\n', start);
            if (next < 0) break;
            start = next + 1;
        }
        long bytes = 0;
        int column = 0;
        for (int i = start; i < json.Length && bytes < byteInLine && json[i] != '\n'; i++)
        {
            bool pair = char.IsHighSurrogate(json[i]) && i + 1 < json.Length && char.IsLowSurrogate(json[i + 1]);
            bytes += pair ? 4 : Encoding.UTF8.GetByteCount(json.AsSpan(i, 1));
            if (pair) i++;
            column++;
        }
        return $"line {line + 1}, column {column + 1}";
    }

    /// <summary>" at line L, column C" of the first name or text whose escapes make no
    /// character (half a UTF-16 pair, "\ud800"), or "" when there is none.</summary>
    public static string OfBrokenText(string json)
    {
        var utf8 = Encoding.UTF8.GetBytes(json);
        var reader = new Utf8JsonReader(utf8);
        try
        {
            while (reader.Read())
            {
                if (reader.TokenType is not (JsonTokenType.PropertyName or JsonTokenType.String) || !reader.ValueIsEscaped) continue;
                try
                {
                    reader.GetString();
                }
                catch (InvalidOperationException)
                {
                    return " at " + OfByte(json, utf8, reader.TokenStartIndex);
                }
            }
        }
        catch (JsonException)
        {
            // Not JSON after all: the caller says what it found without a place.
        }
        return "";
    }

    private static string OfByte(string json, byte[] utf8, long offset)
    {
        int lineStart = Array.LastIndexOf(utf8, (byte)'\n', (int)Math.Max(0, offset - 1), (int)Math.Max(0, offset)) + 1;
        int line = 0;
        for (int i = 0; i < lineStart; i++) if (utf8[i] == '\n') line++;
        return Of(json, line, offset - lineStart);
    }
}
