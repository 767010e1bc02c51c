using System.Collections;
using System.Numerics;

namespace PitMerge.Game.Race;

public sealed partial class CarAi
{
    // The two timed sequences run again and again in an endless lobby. Written as routine objects
    // that start over (and run on the scheduler's reused sequence), they allocate nothing once made.
    BackUpRoutine? _backUpRoutine;
    SideContactRoutine? _sideRoutine;
    Coroutine? _lastBackward, _lastSideContact;

    /// <summary>A routine object that a sequence can run again from its first line.</summary>
    abstract class Routine : IEnumerator
    {
        protected int Stage;
        public object? Current => null;
        public IEnumerator Restart() { Stage = 0; return this; }
        public void Reset() => Stage = 0;
        public abstract bool MoveNext();
    }

    /// <summary>
    /// 2 s slow, then: respawn after three fruitless back-ups; nothing when the car moves again;
    /// else back up for 1 s. Each MoveNext runs up to the next frame's wait, as an iterator would.
    /// </summary>
    sealed class BackUpRoutine(CarAi ai) : Routine
    {
        float _waited;

        public override bool MoveNext()
        {
            switch (Stage)
            {
                case 0:
                    ai.b_endBackward = true;
                    _waited = 0f;
                    Stage = 1;
                    goto case 1;
                case 1:
                    if (_waited < ai.carWaitBeforeBackwardDuration) return WaitAFrame();
                    if (!Decide()) break;
                    Stage = 2;
                    goto case 2;
                case 2:
                    if (_waited < ai.carBackwardDuration) return WaitAFrame();
                    break;
                default:
                    return false;
            }
            ai.b_DisableRotation = false;
            ai.CarMoveForward = true;
            ai.b_endBackward = false;
            ai._backward = null;
            Stage = 3;
            return false;
        }

        bool WaitAFrame()
        {
            if (!ai.b_Pause) _waited += Time.DeltaTime;
            return true;
        }

        /// <summary>True when the car is to back up now.</summary>
        bool Decide()
        {
            var car = ai.carController!;
            if (ai.HowManyTimeCarCantMove == 3)
            {
                Log.Info("Car need to be respawn");
                ai.HowManyTimeCarCantMove = 0;
                car.RespawnTheCar("blocked");
                return false;
            }
            if (car._localVelovity() >= 0.2f)
            {
                ai.HowManyTimeCarCantMove = 0;
                return false;
            }
            Log.Info("Car need to go Backward");
            ai.HowManyTimeCarCantMove++;
            Host.Current.Stats.Add("race.backups", 1);
            ai.CarMoveForward = false;
            _waited = 0f;
            return true;
        }
    }

    /// <summary>1 s alongside; then both cars shift their lines apart for 3 s while this one eases off its engine.</summary>
    sealed class SideContactRoutine(CarAi ai) : Routine
    {
        CarCtrl _car = null!;
        CarAimOffset? _other;
        float _remembered;

        public override bool MoveNext()
        {
            switch (Stage)
            {
                case 0:
                    _car = ai.carController!;
                    _other = ai.SecondCarOnRight?.GetComponent<CarAimOffset>();
                    Stage = 1;
                    goto case 1;
                case 1:
                    if (ai.WaitBeforeTakingDecision < 1f)
                    {
                        if (!ai.b_Pause) ai.WaitBeforeTakingDecision += Time.DeltaTime;
                        return true;
                    }
                    if (ai.allowRandomValues)
                    {
                        if (ai.Target != null) ai.Target.Transform.LocalPosition = new Vector3(-0.15f, 0f, 0f);
                        _other?.SetAimOffset(0.15f);
                    }
                    _remembered = _car.Force;
                    ai._rememberedForce = _remembered;
                    ai._sideOther = _other;
                    Stage = 2;
                    goto case 2;
                case 2:
                    if (ai.WaitBeforeTakingDecision < 4f)
                    {
                        if (!ai.b_Pause)
                        {
                            ai.WaitBeforeTakingDecision += Time.DeltaTime;
                            _car.Force = MathUtil.MoveTowards(_car.Force, _remembered - 80f, 80f * Time.DeltaTime);
                        }
                        return true;
                    }
                    break;
                default:
                    return false;
            }
            _car.Force = _remembered;
            ai._rememberedForce = null;
            ai._sideOther = null;
            if (ai.allowRandomValues)
            {
                if (ai.Target != null) ai.Target.Transform.LocalPosition = Vector3.Zero;
                _other?.SetAimOffset(0f);
            }
            ai.WaitBeforeTakingDecision = 0f;
            ai._sideContact = null;
            _car = null!;
            _other = null;
            Stage = 3;
            return false;
        }
    }
}
