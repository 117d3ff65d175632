namespace IM;

/// <summary>
/// Queues a player's drag inputs of a turn and turns them into commands when the player updates in the same step:
/// a Down casts the player's command, an Up during a shot releases it and closes the player's input until the ball
/// is back.
/// </summary>
public partial class InputDispatcher
{
    public enum UseTypes
    {
        Input = 0,
        Skill = 1,
    }

    private const string UP_WITHOUT_SHOT = "操作错误-------------此时应该已经进入了投球状态 如果没进说明之前没收到  Down的操作";

    private UseTypes mUseType;
    private readonly Player mPlayer;
    private Dir mDir;
    private Vector3 mDirection;

    /// <summary>The player's last Down, kept until the next one.</summary>
    public ClientInput CacleDownInput;

    /// <summary>The player's last Up, kept until the next one.</summary>
    public ClientInput CacleUpInput;

    private readonly Queue<Instruction> mInstructionQ;

    // The queue's count, kept here: every step asks it, and the queue object is another line to wait for.
    private int mQueued;
    private readonly Logger mLogger;

    public InputDispatcher(Player player)
    {
        ArgumentNullException.ThrowIfNull(player);
        mUseType = UseTypes.Input;
        mPlayer = player;
        Enabled = true;
        MoveEnabled = true;
        mDir = Dir.None;
        mDirection = Vector3.Zero;
        // A swipe's few instructions: room up front, so the first swipe of a match does not grow the queue.
        mInstructionQ = new Queue<Instruction>(4);
        mLogger = LogManager.CreateLogger(player.Match.LogDomain, "Input", player.ToString(), player.Match.LogFormatter);
    }

    public bool Enabled { get; }

    public bool MoveEnabled { get; }

    public Vector3 SkillDirection { get; set; }

    public Command Cmd { get; set; }

    /// <summary>Inputs waiting for the player's update.</summary>
    public int QueuedCount => mInstructionQ.Count;

    /// <summary>Setting Skill also clears the input direction.</summary>
    public UseTypes UseType
    {
        get => mUseType;
        set
        {
            mUseType = value;
            if (value == UseTypes.Skill)
                Dir = Dir.None;
        }
    }

    /// <summary>Writing a new value also sets the direction vector and the animator's input direction.</summary>
    public Dir Dir
    {
        get => mDir;
        set
        {
            if (value == mDir)
                return;
            mDir = value;
            mDirection = MatchUtils.Dir2Direction(value);
            mPlayer.Animator?.SetInt(AnimHashes.InputDir, (int)value);
        }
    }

    /// <summary>The steering direction: the skill's while UseType is Skill, else the input's.</summary>
    public Vector3 Direction => mUseType == UseTypes.Input ? mDirection : SkillDirection;

    public void AppendInputs(IReadOnlyList<ClientInput> inputs)
    {
        ArgumentNullException.ThrowIfNull(inputs);
        for (int i = 0; i < inputs.Count; i++)
            AppendInput(inputs[i]);
    }

    /// <summary>Queues a copy; the slot is dropped, the dispatcher belongs to one player.</summary>
    public void AppendInput(ClientInput input)
    {
        mInstructionQ.Enqueue(new Instruction { DirType = input.Dirs, X = input.X, Y = input.Y, Time = mPlayer.Match.Timer.GameTime });
        mQueued++;
    }

    /// <summary>Drains the queue; inputs arriving while the player takes none are consumed and lost.</summary>
    public void Update()
    {
        // Most steps bring no input: the check alone is small enough to go into the caller.
        if (mQueued > 0)
            Dispatch();
    }

    private void Dispatch()
    {
        while (mInstructionQ.Count > 0)
        {
            Instruction instruction = mInstructionQ.Dequeue();
            mQueued--;
            if (!mPlayer.CanGetDispatcher)
                continue;
            var input = new ClientInput(instruction.DirType, instruction.X, instruction.Y);
            switch (instruction.DirType)
            {
                case DragInputType.Down:
                    CacleDownInput = input;
                    mPlayer.CastCommand(input, InterruptMode.Try, true, null);
                    break;
                case DragInputType.Up:
                    CacleUpInput = input;
                    if (mPlayer.StateMachine?.SkillStateType == PlayerStateType.Shoot)
                    {
                        mPlayer.CanGetDispatcher = false;
                        // The finger leaving releases the command: the shot has no cancel window, so it flies on,
                        // and the released skill stops the timing meter where the release came.
                        mPlayer.CancelCommand();
                    }
                    else
                    {
                        mLogger.Error(UP_WITHOUT_SHOT);
                    }
                    break;
            }
        }
    }

    public bool IsSwitchingHand() => mPlayer.StateMachine?.PrimaryStateType(0) == PlayerStateType.Switch;

    public void OnDestroy() => LogManager.RemoveLogger(mLogger);
}
