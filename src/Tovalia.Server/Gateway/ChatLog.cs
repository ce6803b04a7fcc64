namespace Tovalia.Server.Gateway;

/// <summary>The latest world chat lines this silo heard (every gateway hears the whole world's chat).</summary>
public sealed class ChatLog
{
    public const int Capacity = 2000;
    private readonly Queue<ChatLine> lines_ = new();

    public void Add(string playerName, string message)
    {
        lock (lines_)
        {
            lines_.Enqueue(new ChatLine(DateTime.UtcNow, playerName, message));
            while (lines_.Count > Capacity) lines_.Dequeue();
        }
    }

    /// <summary>The latest lines, newest last, whose speaker or text contains <paramref name="search"/>.</summary>
    public List<ChatLine> Find(string? search, int max = 200)
    {
        lock (lines_)
        {
            IEnumerable<ChatLine> all = lines_;
            if (!string.IsNullOrEmpty(search))
                all = all.Where(l => l.Name.Contains(search, StringComparison.OrdinalIgnoreCase)
                                     || l.Message.Contains(search, StringComparison.OrdinalIgnoreCase));
            var list = all.ToList();
            return list.Skip(Math.Max(0, list.Count - max)).ToList();
        }
    }
}

public sealed record ChatLine(DateTime AtUtc, string Name, string Message);
