/*
 * Checks the game's seeded generator draw by draw against a plain reference implementation and,
 * for whole-number samples, against the runtime's own seeded generator. The generators advance in
 * lockstep, so each comparison must use up as many raw samples on one side as on the other, or
 * later ones fail too. Further tests cover the spread of very wide ranges, reseeding and empty
 * ranges. No test world is needed, because each generator holds its own state.
 */
using Utility;
using Xunit;

namespace Throng.Tests.Game.Core.Utility;

public sealed class CRandomTests
{
    /// <summary>
    /// Knuth's subtractive generator written out plainly from its definition (64-bit locals, the
    /// table's 32-bit wrap made explicit), to check the game's generator against.
    /// </summary>
    private sealed class Reference
    {
        private const long _big = 2147483647;
        private readonly long[] _a = new long[56];
        private int _p = 0, _q = 21;

        public Reference(int seed)
        {
            // The absolute value of int.MinValue is 2147483648, one above _big, so that seed is
            // replaced by _big. Seed 42 gives 161803398 - 42 = 161803356.
            var mj = 161803398L - (seed == int.MinValue ? _big : Math.Abs((long)seed));
            _a[55] = mj;
            long mk = 1;
            for (var i = 1; i <= 54; i++)
            {
                // 21 and 55 share no factor, so i from 1 to 54 visits each slot from 1 to 54 once
                // (21, 42, 8, ...). Slot 55 already holds the seed value and slot 0 stays unused.
                var ii = 21 * i % 55;
                _a[ii] = mk;
                mk = mj - mk;
                if (mk < 0)
                    mk += _big;
                mj = _a[ii];
            }
            for (var round = 0; round < 4; round++)
            {
                for (var i = 1; i <= 55; i++)
                {
                    // The partner slot lies 31 places ahead and wraps past 55: i = 1 uses slot 32,
                    // i = 25 uses slot 1. Large seeds leave a negative value in slot 55, so a
                    // difference can leave the 32-bit range.
                    _a[i] = Wrap32(_a[i] - _a[1 + (i + 30) % 55]);
                    if (_a[i] < 0)
                        _a[i] = Wrap32(_a[i] + _big);
                }
            }
        }

        private static long Wrap32(long v) => unchecked((int)v);

        public long Raw()
        {
            // Both cursors step from 55 back to 1, skipping slot 0. Starting at 0 and 21, the
            // first call reads slots 1 and 22.
            _p = _p == 55 ? 1 : _p + 1;
            _q = _q == 55 ? 1 : _q + 1;
            var r = _a[_p] - _a[_q];
            // Lowering _big by one keeps samples within 0 to 2147483646, which keeps Unit below 1.
            if (r == _big)
                r = _big - 1;
            if (r < 0)
                r += _big;
            _a[_p] = r;
            return r;
        }

        public double Unit() => Raw() * 4.656612875245797e-10;

        /// <summary>
        /// Uses two samples: the first gives the size, the parity of the second gives the sign. The
        /// long parameters matter because int.MaxValue - int.MinValue does not fit in an int.
        /// </summary>
        public long Large(long min, long max)
        {
            var a = Raw();
            if (Raw() % 2 == 0)
                a = -a;
            // Shifts a from -2147483646..2147483646 to 0..4294967292, so u stays below 1 and max
            // is excluded.
            var u = (a + 2147483646.0) / 4294967293.0;
            return min + (long)(u * (max - min));
        }
    }

    public static TheoryData<int> Seeds => [0, 1, 42, int.MinValue, int.MaxValue, -7];

    [Theory]
    [MemberData(nameof(Seeds))]
    public void Every_operation_follows_the_subtractive_sequence_of_its_seed(int seed)
    {
        var rnd = new CRandom(seed);
        var reference = new Reference(seed);
        var system = new Random(seed); // the runtime's seeded generator uses the same algorithm
        Assert.Equal(seed, rnd.Seed);

        for (var i = 0; i < 200; i++)
        {
            var expected = reference.Raw();
            Assert.True(expected is >= 0 and < int.MaxValue, $"seed {seed}, sample {i}: reference out of range");
            Assert.Equal(expected, rnd.Next());
            Assert.Equal(expected, system.Next());
        }
        for (var i = 0; i < 50; i++)
        {
            Assert.Equal(reference.Unit(), rnd.NextDouble());
            Assert.Equal((int)(reference.Unit() * 1000), rnd.Next(1000));
            Assert.Equal(-50 + (int)(reference.Unit() * 100), rnd.Range(-50, 50));
            Assert.Equal((float)(2.5 + reference.Unit() * (7.25 - 2.5)), rnd.Range(2.5f, 7.25f));
            Assert.Equal(reference.Large(int.MinValue, int.MaxValue), rnd.Range(int.MinValue, int.MaxValue));
            // The span is 2147483657, just above int.MaxValue, so this range also takes the
            // two-sample path, although its minimum is only -10.
            Assert.Equal(reference.Large(-10, int.MaxValue), rnd.Range(-10, int.MaxValue));
        }
    }

    [Fact]
    public void The_large_range_path_covers_both_halves_of_the_int_span()
    {
        var rnd = new CRandom(42);
        int negatives = 0, positives = 0;
        for (var i = 0; i < 1000; i++)
        {
            if (rnd.Range(int.MinValue, int.MaxValue) < 0)
                negatives++;
            else
                positives++;
        }
        // The seed is fixed, so the counts are the same on each run; the band only asks for a
        // rough half of the 1000 draws.
        Assert.InRange(negatives, 400, 600);
        Assert.InRange(positives, 400, 600);
    }

    [Fact]
    public void Reseeding_restarts_the_sequence_and_an_empty_range_gives_its_minimum()
    {
        var rnd = new CRandom(1);
        var first = new[] { rnd.Next(), rnd.Next(), rnd.Next() };
        Assert.Equal(5, rnd.Range(5, 5));
        rnd.SetSeed(1);
        Assert.Equal(first, new[] { rnd.Next(), rnd.Next(), rnd.Next() });
        Assert.NotEqual(first[0], new CRandom(2).Next());
    }
}
