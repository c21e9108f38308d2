using System.Collections;
using Bubbles.Platform.Core;

namespace Bubbles.GameModes;

/// <summary>
/// Switches the background bubbles on one at a time in a fresh random order, each followed by
/// a wait of 0, 1 or 2 seconds of game time. The menu runs it too.
/// </summary>
public static class BackgroundAnimations
{
    public static void Start(Component owner, GameObject[] objects)
    {
        var random = Rng.NewClockSeeded();
        var keys = new int[objects.Length];
        for (int i = 0; i < keys.Length; i++) keys[i] = random.Next();
        // A stable sort by key (equal keys keep their array order), by insertion: a handful of
        // objects. The field itself stays as it is.
        var sorted = (GameObject[])objects.Clone();
        for (int i = 1; i < sorted.Length; i++)
        {
            int key = keys[i];
            var o = sorted[i];
            int j = i - 1;
            for (; j >= 0 && keys[j] > key; j--)
            {
                keys[j + 1] = keys[j];
                sorted[j + 1] = sorted[j];
            }
            keys[j + 1] = key;
            sorted[j + 1] = o;
        }
        owner.StartRoutine(Run(sorted));
    }

    private static IEnumerator Run(GameObject[] MyRandomArray)
    {
        for (int i = 0; i < MyRandomArray.Length; i++)
        {
            MyRandomArray[i].SetActive(true);
            yield return Wait.Seconds(Rng.Range(0, 3));
        }
    }
}
