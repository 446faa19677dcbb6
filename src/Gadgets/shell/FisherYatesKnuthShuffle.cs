using Gadgets.Platform;

namespace Gadgets.Shell;

/// <summary>An in-place shuffle in which every order is equally likely, drawn from the engine's random numbers.</summary>
public static class FisherYatesKnuthShuffle
{
    public static void IntArray(int[] _array)
    {
        int n = _array.Length;
        for (int i = 0; i < n; i++)
        {
            // The upper bound is excluded, so j runs from i to n - 1 and the last step swaps the last element with itself.
            int j = GameRandom.Range(i, n);
            (_array[i], _array[j]) = (_array[j], _array[i]);
        }
    }
}
