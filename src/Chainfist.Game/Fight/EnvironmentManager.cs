using Chainfist.Engine;
using Chainfist.Engine.Tweening;

namespace Chainfist.Game.Fight
{
    /// <summary>The road beside the arena: one idle car at a time drives from one end to the other, then rests.</summary>
    public class EnvironmentManager : Component
    {
        public Transform? m_RoadSide;
        public List<Transform> Cars = new();
        public List<Transform> CarPoints = new();
        public List<Transform> idleCars = new();
        /// <summary>Fill the idle list with the scene's cars and start the first drive when the scene starts.</summary>
        public bool StartTrafficOnStart = true;

        protected override void Awake() => Services.Set(this);

        protected override void Start()
        {
            if (!StartTrafficOnStart) return;
            for (int i = 0; i < Cars.Count; i++)
            {
                if (Cars[i] == null || idleCars.Contains(Cars[i])) continue;
                // Each car drives the road again and again on one kept tween.
                Cars[i].gameObject.KeepTweens();
                idleCars.Add(Cars[i]);
                Cars[i].gameObject.SetActive(false);
            }
            CarMove();
        }

        public void CarMove()
        {
            if (idleCars.Count == 0 || CarPoints.Count < 2) return;
            var car = idleCars[Rand.Range(0, idleCars.Count)];
            int s = Rand.Range(0, 2);
            car.gameObject.SetActive(true);
            idleCars.Remove(car);
            var from = CarPoints[s];
            var to = CarPoints[1 - s];
            car.position = from.position;
            car.rotation = MathX.Euler(0f, s == 0 ? 90f : -90f, 0f);
            _driving = car;
            car.DOLocalMoveX(to.position.X, 20f).SetEase(Ease.Linear).OnComplete(_arrived ??= Arrived);
        }

        // One car drives at a time.
        private Transform? _driving;
        private Action? _arrived, _carMove;

        private void Arrived()
        {
            var car = _driving;
            _driving = null;
            if (car != null) CarMoveEnd(car);
        }

        public void CarMoveEnd(Transform car)
        {
            Tweens.Kill(car);
            if (!idleCars.Contains(car)) idleCars.Add(car);
            car.gameObject.SetActive(false);
            Schedule(_carMove ??= CarMove, Rand.Range(5, 10));
        }
    }

    /// <summary>Marks a car of the road.</summary>
    public class CarMovement : Component { }
}
