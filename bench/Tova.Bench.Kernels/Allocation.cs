namespace Kernels;

/// <summary>
/// Small allocations: short-lived objects and small arrays made in a loop, as per-frame events and
/// temporary vectors are; a few are kept in a linked list and walked.
/// </summary>
public static class Allocation
{
    public const int Count = 10000;

    private sealed class Node
    {
        public Node(int value, Node next)
        {
            Value = value;
            Next = next;
        }

        public int Value { get; }

        public Node Next { get; }
    }

    private sealed class Hit
    {
        public int Target;
        public int Damage;
    }

    public static long Run()
    {
        long sum = 0;
        Node kept = null;
        for (var i = 0; i < Count; i++)
        {
            var hit = new Hit { Target = i & 63, Damage = i % 9 };
            var pair = new int[2];
            pair[0] = hit.Target;
            pair[1] = hit.Damage;
            sum += pair[0] * pair[1];
            if ((i & 15) == 0)
                kept = new Node(hit.Damage, kept);
        }
        for (var n = kept; n != null; n = n.Next)
            sum += n.Value;
        return sum;
    }
}
