using Pimbarello.Game.Account;
using Pimbarello.Game.Progression;
using Pimbarello.Protocol;

namespace Pimbarello.Game.Evaluation;

/// <summary>What the test asks of the progression service: how many tests are done, and sending the results.</summary>
public static class TestProgression
{
    /// <summary>True when at least id + 1 evaluations are marked completed (tests are taken in order).</summary>
    public static bool HaveDoneTest(EvaluationId id)
    {
        var completed = ProgressionManager.InstanceOrNull?.currentStudentData?.progression?.evaluations?.completed;
        return completed != null && completed.Count(c => c) >= (int)id + 1;
    }

    /// <summary>Posts the results for the selected child; the server's record replaces the current one on success.</summary>
    public static void SyncTest(string testInfos, Action<string> callback)
    {
        var student = AccountManager.InstanceOrNull?.SelectedStudent ?? ProgressionManager.InstanceOrNull?.currentStudentData;
        if (student?.id == null)
        {
            callback("no child selected");
            return;
        }
        Network.Instance.SyncTest(student.id, testInfos, (answer, error) =>
        {
            if (string.IsNullOrEmpty(error) && answer?.student != null)
            {
                ProgressionManager.Instance.currentStudentData = answer.student;
                if (AccountManager.InstanceOrNull is { } accounts) accounts.SelectedStudent = answer.student;
                callback("");
            }
            else callback(string.IsNullOrEmpty(error) ? "null" : error);
        });
    }
}
