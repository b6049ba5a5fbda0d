using System.Globalization;
using System.Text;
using Newtonsoft.Json.Linq;

namespace LiveDice.Game.Tests.Fuzz;

/// <summary>
/// Random and mutated JSON from one seed: values of every kind (with the numbers, texts and shapes that
/// break readers: huge, negative, fractional, numeric texts, lone surrogates, deep nesting, long texts),
/// and copies of a good sample with some of its values swapped, dropped, retyped or duplicated.
/// </summary>
public sealed class JsonFuzzer(int seed)
{
    private static readonly string[] Texts =
    [
        "", " ", "0", "-1", "1e309", "NaN", "null", "true", "BIG", "SMALL", "TRIPLE", "OK", "FAILED",
        "STARTBETTING", "BETTING", "ENDBETTING", "RESULTWAITING", "RESULT", "TOP3", "END", "NONE", "PAUSE",
        "\ud800", "\udfff", "🎲🎲", "Nguyễn Văn An", "<b>x</b>", "../../etc", "%00", "\u0000", "\n\t", "http://", "https://example.com/a.png",
    ];

    private static readonly long[] Numbers =
    [
        0, 1, -1, 2, 3, 4, 5, 6, 7, 10, 50, 200, 500, 1500, int.MaxValue, int.MinValue, (long)int.MaxValue + 1, long.MaxValue, long.MinValue,
        1_768_478_400_000, -1_768_478_400_000, 253_402_300_800_000,
    ];

    private readonly Random random = new(seed);

    public Random Random => random;

    public int Next(int max) => random.Next(max);

    /// <summary>A value of any kind, at most <paramref name="depth"/> levels deep.</summary>
    public JToken Value(int depth = 4)
    {
        switch (random.Next(depth <= 0 ? 6 : 9))
        {
            case 0: return JValue.CreateNull();
            case 1: return new JValue(random.Next(2) == 0);
            case 2: return new JValue(Numbers[random.Next(Numbers.Length)]);
            case 3: return new JValue(Fraction());
            case 4: return new JValue(Text());
            case 5: return new JValue(random.NextInt64(long.MinValue, long.MaxValue));
            case 6: return new JArray(Enumerable.Range(0, random.Next(5)).Select(_ => Value(depth - 1)));
            // The wire carries at most 32 levels; values nest deep, but within that.
            case 7: return Nest(random.Next(2, 24));
            default:
                var o = new JObject();
                for (var i = random.Next(6); i > 0; i--) o[Key()] = Value(depth - 1);
                return o;
        }
    }

    /// <summary>A copy of <paramref name="sample"/> with one to three of its values changed, or a value of any kind.</summary>
    public JToken Mutate(JToken? sample)
    {
        if (sample is null || random.Next(8) == 0) return Value();
        var copy = sample.DeepClone();
        for (var changes = random.Next(1, 4); changes > 0; changes--) copy = MutateOnce(copy);
        return copy;
    }

    /// <summary>Text for a host message or a callable answer: mostly JSON (sample-based or not), sometimes not JSON at all.</summary>
    public string Message(JToken? sample)
    {
        switch (random.Next(10))
        {
            case 0: return Text();
            case 1:
                var good = (sample ?? Value()).ToString(Newtonsoft.Json.Formatting.None);
                return good[..random.Next(good.Length + 1)];
            case 2: return "{\"a\":1,\"a\":" + Value().ToString(Newtonsoft.Json.Formatting.None) + "}";
            default: return Mutate(sample).ToString(Newtonsoft.Json.Formatting.None);
        }
    }

    public string Key() => random.Next(4) switch
    {
        0 => Texts[random.Next(Texts.Length)],
        1 => "fb-" + random.Next(20).ToString(CultureInfo.InvariantCulture),
        2 => random.NextInt64(0, 2_000_000_000_000).ToString(CultureInfo.InvariantCulture),
        _ => new string((char)('a' + random.Next(26)), random.Next(1, 8)),
    };

    private JToken MutateOnce(JToken token)
    {
        if (token is not JContainer root) return Value();
        var containers = root.DescendantsAndSelf().Where(t => t is JObject or JArray).ToList();
        var target = containers[random.Next(containers.Count)];
        switch (target)
        {
            case JObject o when o.Count > 0:
                var property = o.Properties().ElementAt(random.Next(o.Count));
                switch (random.Next(5))
                {
                    case 0: property.Remove(); break;
                    case 1: o[Key()] = Value(2); break;
                    case 2: property.Value = new JValue(property.Value.ToString(Newtonsoft.Json.Formatting.None)); break;
                    default: property.Value = Value(2); break;
                }

                break;
            case JObject o:
                o[Key()] = Value(2);
                break;
            case JArray a when a.Count > 0 && random.Next(2) == 0:
                a.RemoveAt(random.Next(a.Count));
                break;
            case JArray a:
                a.Add(Value(2));
                break;
        }

        return token;
    }

    private JToken Nest(int levels)
    {
        JToken inner = Value(0);
        for (var i = 0; i < levels; i++) inner = random.Next(2) == 0 ? new JArray(inner) : new JObject { [Key()] = inner };
        return inner;
    }

    private double Fraction() => random.Next(4) switch
    {
        0 => random.NextDouble(),
        1 => -random.NextDouble() * 1e6,
        2 => 1e300 * random.NextDouble(),
        _ => random.Next(7) + 0.5,
    };

    private string Text()
    {
        if (random.Next(6) > 0) return Texts[random.Next(Texts.Length)];
        var text = new StringBuilder();
        var length = random.Next(4) == 0 ? random.Next(1_000, 20_000) : random.Next(1, 40);
        for (var i = 0; i < length; i++) text.Append((char)random.Next(0x20, 0x3000));
        return text.ToString();
    }
}
