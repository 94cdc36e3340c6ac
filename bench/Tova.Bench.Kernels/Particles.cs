/*
 * Advances the same particle simulation in two memory layouts, then folds both final states into
 * one checksum. The two arrays are allocated once and reused, and Run resets each element before
 * stepping, so one call's result does not depend on the call before. The struct and class loops
 * must keep the same arithmetic in the same order, or the layouts no longer do equal work.
 */
namespace Kernels;

/// <summary>
/// Field updates on 4,096 particles, once in an array of structs and once in an array of classes:
/// a few steps of motion with gravity and a bounce at the floor.
/// </summary>
public static class Particles
{
    public const int Count = 4096;
    public const int Steps = 4;
    private const float Dt = 1f / 60;
    private const float Gravity = -9.8f;

    public struct Particle
    {
        public float X, Y, Vx, Vy;
        public int Bounces;
    }

    public sealed class Body
    {
        public float X, Y, Vx, Vy;
        public int Bounces;
    }

    private static readonly Particle[] s_structs = new Particle[Count];
    private static readonly Body[] s_classes = MakeBodies();

    /// <summary>
    /// An array of a class type starts as nulls, so each Body has to be created here; the struct
    /// array needs no such step.
    /// </summary>
    private static Body[] MakeBodies()
    {
        var bodies = new Body[Count];
        for (var i = 0; i < Count; i++)
            bodies[i] = new Body();
        return bodies;
    }

    public static long Run()
    {
        var structs = s_structs;
        var classes = s_classes;
        for (var i = 0; i < Count; i++)
        {
            // Assigning a whole new struct also zeroes Bounces, which the reused Body needs done
            // by hand.
            structs[i] = new Particle { X = i % 64, Y = 1 + i % 7, Vx = (i % 5) - 2, Vy = i % 3 };
            var b = classes[i];
            b.X = i % 64;
            b.Y = 1 + i % 7;
            b.Vx = (i % 5) - 2;
            b.Vy = i % 3;
            b.Bounces = 0;
        }
        for (var step = 0; step < Steps; step++)
        {
            for (var i = 0; i < structs.Length; i++)
            {
                // Each access goes through the array element, because a struct copied to a local
                // would take the updates and leave the array unchanged.
                structs[i].Vy += Gravity * Dt * 8;
                structs[i].X += structs[i].Vx * Dt;
                structs[i].Y += structs[i].Vy * Dt;
                if (structs[i].Y < 0)
                {
                    // The position is mirrored above the floor and half the speed is kept: Y -0.2
                    // with Vy -4 becomes 0.2 with 2.
                    structs[i].Y = -structs[i].Y;
                    structs[i].Vy = -structs[i].Vy * 0.5f;
                    structs[i].Bounces++;
                }
            }
            for (var i = 0; i < classes.Length; i++)
            {
                var b = classes[i];
                b.Vy += Gravity * Dt * 8;
                b.X += b.Vx * Dt;
                b.Y += b.Vy * Dt;
                if (b.Y < 0)
                {
                    b.Y = -b.Y;
                    b.Vy = -b.Vy * 0.5f;
                    b.Bounces++;
                }
            }
        }
        long sum = 0;
        for (var i = 0; i < Count; i++)
        {
            sum += (long)(structs[i].X * 1024) + (long)(structs[i].Y * 1024) + structs[i].Bounces;
            sum += (long)(classes[i].X * 1024) + (long)(classes[i].Y * 1024) + classes[i].Bounces;
        }
        return sum;
    }
}
