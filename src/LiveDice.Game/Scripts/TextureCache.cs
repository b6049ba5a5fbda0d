using LiveDice.Toolkit;

namespace LiveDice.Game;

/// <summary>
/// Round avatar pictures by link (exact text). Entries live in a table of slots and are enumerated in slot
/// order: a new link takes the most recently freed slot, or else the slot after the last one used, and a
/// link already present keeps its slot. An entry may hold no picture (a picture that could not be rounded).
/// Main thread only.
/// </summary>
public sealed class TextureCache
{
    private readonly Dictionary<string, int> slotOf = new(StringComparer.Ordinal);
    private readonly List<string?> links = [];
    private readonly List<Picture?> pictures = [];
    private readonly Stack<int> freed = new();

    public int Count => slotOf.Count;

    public bool ContainsKey(string url) => slotOf.ContainsKey(url);

    public bool TryGetValue(string url, out Picture? picture)
    {
        if (slotOf.TryGetValue(url, out var slot))
        {
            picture = pictures[slot];
            return true;
        }

        picture = null;
        return false;
    }

    /// <summary>The picture stored under <paramref name="url"/>; throws when there is none.</summary>
    public Picture? this[string url]
    {
        get => pictures[slotOf[url]];
        set => Store(url, value);
    }

    /// <summary>The links in slot order.</summary>
    public IEnumerable<string> Links
    {
        get
        {
            foreach (var link in links)
            {
                if (link is not null)
                {
                    yield return link;
                }
            }
        }
    }

    public void Store(string url, Picture? picture)
    {
        ArgumentNullException.ThrowIfNull(url);
        if (slotOf.TryGetValue(url, out var slot))
        {
            pictures[slot] = picture;
            return;
        }

        if (freed.Count > 0)
        {
            slot = freed.Pop();
            links[slot] = url;
            pictures[slot] = picture;
        }
        else
        {
            slot = links.Count;
            links.Add(url);
            pictures.Add(picture);
        }

        slotOf[url] = slot;
    }

    public bool Remove(string url)
    {
        if (!slotOf.Remove(url, out var slot))
        {
            return false;
        }

        links[slot] = null;
        pictures[slot] = null;
        freed.Push(slot);
        return true;
    }

    /// <summary>Removes the entry in the first occupied slot, if any.</summary>
    public void RemoveFirst()
    {
        foreach (var link in links)
        {
            if (link is not null)
            {
                Remove(link);
                return;
            }
        }
    }

    /// <summary>Empties the cache (a fresh start for a test).</summary>
    internal void Clear()
    {
        slotOf.Clear();
        links.Clear();
        pictures.Clear();
        freed.Clear();
    }
}
