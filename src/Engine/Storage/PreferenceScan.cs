using System.Text;

namespace Moxaro.Engine.Storage;

/// <summary>Reads a preference file too large to hold, entry by entry through a window of fixed size: each key and value is kept only while it stays
/// within its bound, so memory stays bounded whatever the file's size.</summary>
/// <remarks>It finds where each top-level value ends by its brackets and quotes alone; what a value holds is for the caller to parse.</remarks>
internal sealed class PreferenceScan : IDisposable
{
    private readonly Stream _stream;
    private readonly byte[] _window = new byte[64 * 1024];
    private int _at;
    private int _end;
    private readonly MemoryStream _taken = new();
    private int _limit;
    private bool _over;

    public PreferenceScan(Stream stream) => _stream = stream;

    /// <summary>One entry: the key's and the value's bytes (JSON text), or null for one past its bound.</summary>
    public readonly record struct Entry(byte[]? Key, byte[]? Value);

    /// <summary>Reads the opening brace; false when the text does not start an object.</summary>
    public bool Begin() => SkipSpace() == '{' && Next() == '{';

    /// <summary>The next entry, or false at the closing brace (<paramref name="complete"/>) or at damage that ends the object's shape.</summary>
    public bool TryNext(int keyLimit, int valueLimit, out Entry entry, out bool complete)
    {
        entry = default;
        complete = false;
        var c = SkipSpace();
        if (c == '}')
        {
            Next();
            // Nothing but space may follow the object.
            complete = SkipSpace() < 0;
            return false;
        }
        if (c != '"') return false;
        var key = Take(keyLimit, String);
        if (key.Failed || SkipSpace() != ':') return false;
        Next();
        SkipSpace();
        var value = Take(valueLimit, Value);
        if (value.Failed) return false;
        c = SkipSpace();
        if (c == ',') Next();
        else if (c != '}') return false;
        entry = new Entry(key.Bytes, value.Bytes);
        return true;
    }

    private (bool Failed, byte[]? Bytes) Take(int limit, Func<bool> scan)
    {
        _taken.SetLength(0);
        _limit = limit;
        _over = false;
        if (!scan()) return (true, null);
        return (false, _over ? null : _taken.ToArray());
    }

    // One value of any kind; false at the end of the text or a byte no value starts with.
    private bool Value()
    {
        var c = Peek();
        if (c == '"') return String();
        if (c is '{' or '[') return Container();
        if (c < 0 || c is ',' or '}' or ']' or ':') return false;
        // A number or a literal: up to the next delimiter.
        while ((c = Peek()) >= 0 && c is not (',' or '}' or ']' or ' ' or '\t' or '\r' or '\n')) Keep(Next());
        return true;
    }

    private bool String()
    {
        Keep(Next());
        while (true)
        {
            var c = Next();
            if (c < 0) return false;
            Keep(c);
            if (c == '"') return true;
            if (c == '\\')
            {
                c = Next();
                if (c < 0) return false;
                Keep(c);
            }
        }
    }

    private bool Container()
    {
        var depth = 0;
        while (true)
        {
            var c = Peek();
            if (c < 0) return false;
            if (c == '"')
            {
                if (!String()) return false;
                continue;
            }
            Keep(Next());
            if (c is '{' or '[') depth++;
            else if (c is '}' or ']' && --depth == 0) return true;
        }
    }

    private void Keep(int c)
    {
        if (_over) return;
        if (_taken.Length >= _limit)
        {
            _over = true;
            _taken.SetLength(0);
            return;
        }
        _taken.WriteByte((byte)c);
    }

    private int SkipSpace()
    {
        int c;
        while ((c = Peek()) is ' ' or '\t' or '\r' or '\n') Next();
        return c;
    }

    private int Peek()
    {
        if (_at == _end && !Fill()) return -1;
        return _window[_at];
    }

    private int Next()
    {
        if (_at == _end && !Fill()) return -1;
        return _window[_at++];
    }

    private bool Fill()
    {
        _at = 0;
        _end = _stream.Read(_window, 0, _window.Length);
        return _end > 0;
    }

    /// <summary>The key's bytes as printable text for a log line, cut at <paramref name="max"/> characters.</summary>
    public static string Describe(byte[] key, int max = 80)
    {
        var text = Encoding.UTF8.GetString(key);
        return text.Length <= max ? text : text[..max] + "...";
    }

    public void Dispose() => _taken.Dispose();
}
