/*
 * Spins its object about its own Y axis by a fixed turn per physics step, and when the countdown
 * has run below zero uses one step to rebuild the rotation from yaw alone, dropping pitch and
 * roll.
 */
using System.Numerics;
using RingCircuit.Platform.Engine;

namespace RingCircuit.Game.Presentation;

/// <summary>Spins at a speed drawn when it starts and levels itself every 2 seconds.</summary>
public class RandomRotation : Component
{
    public float rotateSpeed = 90f;
    public float rotateSpeedMin = 45f;
    public float rotateSpeedMax = 180f;
    public Quaternion rotQuat = Quaternion.Identity;
    public bool straightenOut;
    public float countDown = 2f;

    protected override void Start()
    {
        rotateSpeed = Rng.Range(rotateSpeedMin, rotateSpeedMax);
        // The turn for one step, computed once: a speed of 90 with a step of 0.02 gives 1.8.
        rotQuat = MathEx.Euler(0f, rotateSpeed * Time.FixedDeltaTime, 0f);
    }

    protected override void PhysicsStep()
    {
        float step = Time.FixedDeltaTime;
        if (countDown >= 0f)
        {
            Transform.LocalRotation = Quaternion.Normalize(Transform.LocalRotation * rotQuat);
            countDown -= step;
            return;
        }
        float yaw = MathEx.ToEuler(Transform.LocalRotation).Y;
        // Adds this step's turn as well, so levelling does not interrupt the spin.
        Transform.LocalRotation = MathEx.Euler(0f, yaw + rotateSpeed * step, 0f);
        countDown = 2f;
    }
}
