using Gadgets.Platform;

namespace Gadgets.Shell;

/// <summary>
/// A grown-up's question for the parental gate: a sum or product written in words ("What is seven times
/// eight?"), whose answer a young child cannot find by tapping. Numbers are written out so a child who
/// cannot yet read them fluently cannot copy digits onto the keypad.
/// </summary>
public sealed record GateQuestion(string text, int answer)
{
    static readonly string[] Units =
    [
        "zero", "one", "two", "three", "four", "five", "six", "seven", "eight", "nine", "ten",
        "eleven", "twelve", "thirteen", "fourteen", "fifteen", "sixteen", "seventeen", "eighteen", "nineteen",
    ];
    static readonly string[] Tens = ["", "", "twenty", "thirty", "forty", "fifty", "sixty", "seventy", "eighty", "ninety"];

    /// <summary>A new question: a product of two numbers from 3 to 9, or a sum of two from 11 to 49.</summary>
    public static GateQuestion Next()
    {
        if (GameRandom.Range(0, 2) == 0)
        {
            int a = GameRandom.Range(3, 10), b = GameRandom.Range(3, 10);
            return new GateQuestion("What is " + Words(a) + " times " + Words(b) + "?", a * b);
        }
        int x = GameRandom.Range(11, 50), y = GameRandom.Range(11, 50);
        return new GateQuestion("What is " + Words(x) + " plus " + Words(y) + "?", x + y);
    }

    /// <summary>0 to 99 in English words ("forty-two").</summary>
    public static string Words(int n) => n switch
    {
        < 0 or > 99 => throw new ArgumentOutOfRangeException(nameof(n)),
        < 20 => Units[n],
        _ when n % 10 == 0 => Tens[n / 10],
        _ => Tens[n / 10] + "-" + Units[n % 10],
    };
}
