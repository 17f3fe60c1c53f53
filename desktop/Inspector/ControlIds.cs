namespace Lifeline.Desktop.Inspector;

/// <summary>
/// The names the panels give their controls (which field a typed edit or a drag belongs to), made
/// once and kept: joined each frame they would be new strings each frame.
/// </summary>
public sealed class ControlIds
{
    // Enough for every row of a few objects looked at in turn; past it they are made again.
    private const int Most = 4096;

    private readonly Dictionary<(int Serial, int Slot, string Name), string> _of = new();
    private readonly Dictionary<(string Id, int Part), string> _parts = new();

    /// <summary>The control of field <paramref name="name"/> in slot <paramref name="slot"/> (a component's place) of object <paramref name="serial"/>.</summary>
    public string Of(int serial, int slot, string name)
    {
        if (!_of.TryGetValue((serial, slot, name), out var id))
        {
            if (_of.Count >= Most)
            {
                _of.Clear();
            }
            id = slot < 0 ? $"{serial}.{name}" : $"{serial}.{slot}.{name}";
            _of[(serial, slot, name)] = id;
        }
        return id;
    }

    /// <summary>One number of a row of several ("id.0", "id.1"...).</summary>
    public string Part(string id, int part)
    {
        if (!_parts.TryGetValue((id, part), out var named))
        {
            if (_parts.Count >= Most)
            {
                _parts.Clear();
            }
            named = $"{id}.{part}";
            _parts[(id, part)] = named;
        }
        return named;
    }
}
