/*
 * Checks that Transform.Compose gives the same 16 floats, bit for bit, as multiplying separate
 * scale, rotation and translation matrices. Cases supplies named edge cases with signed zeros,
 * mirrored and zero scales, then seeded random ones. The theory builds both matrices from the same
 * inputs and compares them cell by cell, naming the case and cell that differ.
 */
using System.Numerics;
using Harvest.Platform.Mathematics;
using Harvest.Platform.Scene;

namespace Harvest.Tests.Platform;

/// <summary>
/// A node's matrix is built in one go rather than as scale × rotation × translation: it must hold the very same bits,
/// signed zeros included, or play that depends on them (angles of exact axes, bit-for-bit pose checks) would drift.
/// </summary>
public class TransformComposeTests
{
    public static TheoryData<string, Vector3, Quaternion, Vector3> Cases
    {
        get
        {
            var data = new TheoryData<string, Vector3, Quaternion, Vector3>
            {
                { "identity", Vector3.Zero, Quaternion.Identity, Vector3.One },
                { "negative zero position", new Vector3(-0f, 0f, -0f), Quaternion.Identity, Vector3.One },
                { "half turn about y", new Vector3(1, 2, 3), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI), Vector3.One },
                { "negative identity quaternion", new Vector3(-0f, 5, 0), new Quaternion(-0f, -0f, -0f, -1f), new Vector3(2, 2, 2) },
                { "mirrored scale", new Vector3(4, -0f, 1), Rotation.Euler(0, 90, 0), new Vector3(-1, 1, 1) },
                { "zero scale", new Vector3(0.5f, 0.25f, -3), Rotation.Euler(30, 0, 0), new Vector3(0, 1, 0) },
                { "negative zero scale", Vector3.One, Rotation.Euler(0, 0, 90), new Vector3(-0f, 1, -0f) },
                { "tipped crop", new Vector3(12.5f, 0, -40.25f), Rotation.Euler(78.5f, 212f, 0), new Vector3(0.9f, 1.1f, 0.9f) },
            };
            // The fixed seed gives the same 24 inputs on a repeated run, so a failing "random 5"
            // can be reproduced. Adding or reordering draws changes the cases after it.
            var random = new Random(7);
            for (int i = 0; i < 24; i++)
            {
                // Maps a draw from [0, 1) to [-range, range): 0.75 with range 200 becomes 0.5 ×
                // 200 = 100.
                float F(float range) => (float)(random.NextDouble() * 2 - 1) * range;
                var q = Quaternion.Normalize(new Quaternion(F(1), F(1), F(1), F(1)));
                data.Add($"random {i}", new Vector3(F(200), F(20), F(200)), q, new Vector3(F(3), F(3), F(3)));
            }
            return data;
        }
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Compose_HoldsTheSameBitsAsTheProductOfScaleRotationAndTranslation(string name, Vector3 position, Quaternion rotation, Vector3 scale)
    {
        var product = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
        var composed = Transform.Compose(position, rotation, scale);
        for (int row = 0; row < 4; row++)
        {
            for (int column = 0; column < 4; column++)
            {
                // Comparing floats with == would accept -0 for 0 and reject equal NaNs, so the raw
                // bits are compared instead. The message prints them in hex because a sign of zero
                // or a last-bit difference is hard to see in decimal.
                Assert.True(BitConverter.SingleToInt32Bits(product[row, column]) == BitConverter.SingleToInt32Bits(composed[row, column]),
                    $"{name}: M{row + 1}{column + 1} is {composed[row, column]:R} ({BitConverter.SingleToInt32Bits(composed[row, column]):X8}), the product gives {product[row, column]:R} ({BitConverter.SingleToInt32Bits(product[row, column]):X8})");
            }
        }
    }
}
