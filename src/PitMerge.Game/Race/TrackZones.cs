using System.Numerics;

namespace PitMerge.Game.Race;

/// <summary>A trigger zone on the track that gives chosen cars a preferred line as they enter it.</summary>
public sealed class TriggersAi : Behaviour
{
    public readonly List<CarAi> l_Cars = new();
    public List<bool> l_allowRandomValue = new();
    public List<float> l_targetsValues = new();
    public List<int> successRate_BestTargetPos = new();

    /// <summary>Takes the AI of every car of the race, in race order.</summary>
    public void InitTriggersAI(IReadOnlyList<CarCtrl?> cars)
    {
        l_Cars.Clear();
        foreach (var c in cars)
        {
            var ai = c?.GetComponent<CarAi>();
            if (ai != null) l_Cars.Add(ai);
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Entity.Tag != "Car") return;
        var entering = RaceUtil.CarRoot(other.Entity);
        int r = Host.Current.Random.Range(0, 101);
        for (int i = 0; i < l_Cars.Count && i < l_allowRandomValue.Count; i++)
        {
            var ai = l_Cars[i];
            if (ai.Entity != entering || !ai.Enabled) continue;
            int rate = i < successRate_BestTargetPos.Count ? successRate_BestTargetPos[i] : 100;
            if (r > rate) continue;
            ai.allowRandomValues = l_allowRandomValue[i];
            float x = i < l_targetsValues.Count ? l_targetsValues[i] : 0f;
            if (ai.Target != null) ai.Target.Transform.LocalPosition = new Vector3(x, 0f, 0f);
        }
    }
}

/// <summary>Queues cars that must be put back on the track so two never reappear on the same checkpoint at once.</summary>
public sealed class RespawnOrder : Behaviour
{
    // Sized for a full field at once, so that a respawn in play does not grow them.
    public readonly List<CarCtrl> carList = new(16);
    public readonly List<Entity> checkPointNumber = new(16);
    public readonly List<bool> canMove = new(16);
    public readonly List<string> listNumber = new(16);
    /// <summary>Half-size of the box that must be free of other cars before a car reappears.</summary>
    public Vector3 spotHalfExtents = new(0.1f, 0.5f, 0.5f);

    public void AddCarToRespawnList(CarCtrl car, Entity checkpoint)
    {
        carList.Add(car);
        checkPointNumber.Add(checkpoint);
        bool taken = listNumber.Contains(checkpoint.Name);
        canMove.Add(!taken);
        if (!taken) listNumber.Add(checkpoint.Name);
    }

    public bool carCanGoToRespawnPosition(CarCtrl car)
    {
        int i = carList.IndexOf(car);
        return i >= 0 && canMove[i];
    }

    /// <summary>True while another car overlaps the car's respawn spot.</summary>
    public bool carCanRespawn(CarCtrl car)
        => RaceContext.Of(car.Entity.Host).Physics.OverlapBoxWithTag(car.Transform.Position, spotHalfExtents, car.Transform.Rotation, "Car", car.Entity);

    public bool UpdateCarToRespawn(CarCtrl car)
    {
        int i = carList.IndexOf(car);
        if (i < 0) return true;
        string number = checkPointNumber[i].Name;
        carList.RemoveAt(i);
        checkPointNumber.RemoveAt(i);
        canMove.RemoveAt(i);
        listNumber.Remove(number);
        for (int k = 0; k < carList.Count; k++)
        {
            if (checkPointNumber[k].Name != number) continue;
            canMove[k] = true;
            listNumber.Add(number);
            break;
        }
        return true;
    }

    /// <summary>Drops a car that leaves the race while waiting (destroyed), freeing its checkpoint.</summary>
    public void Forget(CarCtrl car)
    {
        if (carList.Contains(car)) UpdateCarToRespawn(car);
    }
}

/// <summary>One difficulty entry of the scene's AI settings: per-car lists (the first element is used).</summary>
public sealed class AiDifficulty
{
    public List<int> waypointSuccessRate = new();
    public List<float> waypointMinTarget = new();
    public List<float> waypointMaxTarget = new();
    public List<int> speedSuccessRate = new();
    public List<float> speedOffset = new();
    public List<int> rotationSuccessRate = new();
    public List<float> rotationOffset = new();
}

/// <summary>The scene's AI difficulty settings, on the race scene's entity.</summary>
public sealed class AiDifficultySettings : Component
{
    public List<AiDifficulty> difficulties = new();
}
